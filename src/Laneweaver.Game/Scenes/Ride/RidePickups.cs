using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Ride;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Physics;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// Coin groups and power-ups. The run controller puts coin groups 3 and power-ups 5 above the road,
/// so their models and trigger volumes hang that far below their origins, down on the road where
/// the bike rides through them. A group spreads at most 4 m to the right of where it is put, so
/// the spawner's range (−13 … 7) keeps every coin within the bike's reach.
/// </summary>
internal static class RidePickups
{
    const float CoinDrop = 3f, PowerDrop = 5f, CoinGap = 4f, Lane = 3.3f;
    /// <summary>A coin's trigger: wide enough to be taken at the bike's limits, tall enough to reach its collider.</summary>
    static readonly Vector3 CoinVolume = new(1.8f, 3f, 1.8f);

    /// <summary>The coin-group templates; the last is the spare the spawner never draws.</summary>
    public static List<Prefab> CoinGroups() => new()
    {
        Group("coinLine", 8, i => new Vector2(0f, i * CoinGap)),
        Group("coinLineRight", 8, i => new Vector2(Lane, i * CoinGap)),
        Group("coinZigZag", 12, i =>
        {
            int k = i % 6;
            float x = k <= 3 ? k / 3f : (6 - k) / 3f;
            return new Vector2(x * Lane, i * CoinGap);
        }),
        Group("coinSwerve", 8, i => new Vector2(4f * i / 7f, i * CoinGap)),
        Group("coinDouble", 12, i => new Vector2(i % 2 == 0 ? 0f : Lane, i / 2 * CoinGap * 1.5f)),
        Group("coinSpare", 5, i => new Vector2(0f, i * CoinGap)),
    };

    static Prefab Group(string name, int count, Func<int, Vector2> place) => new(name, () =>
    {
        var root = new GameObject(name);
        for (int i = 0; i < count; i++)
        {
            var at = place(i);
            var coin = Pickups.Coin(root.transform, spin: false);
            coin.tag = "coin";
            coin.layer = RideLayers.RiderOnly;
            coin.transform.localPosition = new Vector3(at.X, -CoinDrop + Pickups.CoinHeight, at.Y);
            coin.AddComponent(new BoxCollider { isTrigger = true, size = CoinVolume });
            coin.AddComponent<coinControl>();
        }
        // The group turns its coins: one update for the group instead of one for each coin.
        root.AddComponent<CoinSpin>();
        // What the run controller would add to each copy: part of the template, so pooled copies have it.
        root.AddComponent<RemoveBehindRider>();
        return root;
    });

    /// <summary>The power-ups: the magnet and the instant nitrous, and outside endless rides the time bonus (tagged "Ammo").</summary>
    public static List<Prefab> PowerUps(bool endless)
    {
        var list = new List<Prefab>
        {
            PowerUp("Magnet", null, static p => Pickups.Magnet(p)),
            PowerUp("InstantNitrous", null, static p => Pickups.InstantNitrous(p)),
        };
        if (!endless) list.Add(PowerUp("TimeBonus", "Ammo", static p => Pickups.TimeBonus(p)));
        return list;
    }

    static Prefab PowerUp(string name, string? tag, Func<Transform, GameObject> model) => new(name, () =>
    {
        var root = new GameObject(name) { layer = RideLayers.RiderOnly };
        if (tag != null) root.tag = tag;
        model(root.transform).transform.localPosition = new Vector3(0f, -PowerDrop, 0f);
        root.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0f, -PowerDrop + 1.2f, 0f), size = new Vector3(3f, 3f, 3f) });
        root.AddComponent<RemoveBehindRider>();
        return root;
    });
}
