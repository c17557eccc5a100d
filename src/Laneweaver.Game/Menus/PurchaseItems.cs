using System.Globalization;
using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Menus;

/// <summary>
/// The power-up shop of the classic flow: nitrous charges (up to 100) and magnet upgrades (up to
/// 4) bought from the coin bank "TotalCoins". Its buttons are 3D objects hit by a ray from
/// <see cref="Cam"/>, with no distance limit.
/// </summary>
public class PurchaseItems : Behaviour
{
    /// <summary>Most nitrous charges and magnet upgrades a player can own.</summary>
    public const int MaxNitrous = 100, MaxMagnet = 4;

    /// <summary>Camera for tap ray casts.</summary>
    public Camera? Cam;
    /// <summary>Name of the collider hit by the last tap.</summary>
    public string? hitObjName;
    public int NitrousCost = 200;
    public int MagnetCost = 1000;
    /// <summary>The classic title menu, shown by "BackBtn".</summary>
    public GameObject? mainmenu;
    /// <summary>The shop panel itself, hidden by "BackBtn".</summary>
    public GameObject? Storemenu;
    /// <summary>Shows the stored "NitrousCount".</summary>
    public TextLabel? NitrousCountTxt;
    /// <summary>Upgrade indicators: the first n show for n upgrades.</summary>
    public GameObject? MagnetPower1, MagnetPower2, MagnetPower3, MagnetPower4;
    public MeshRenderer? BuyNitrousRender, BuyMagnetRender, BackRender;
    /// <summary>[0] normal face, [1] pressed face of each button.</summary>
    public Texture2D?[] BuyNitrousTexture = Array.Empty<Texture2D?>(), BuyMagnetTexture = Array.Empty<Texture2D?>(),
        BackTexture = Array.Empty<Texture2D?>();

    RaycastHit hit;

    // The shop's start: on its first activation, so that its first frame already shows the counts.
    protected override void Awake()
    {
        ShowNitrous(PlayerPrefs.GetInt(Keys.NitrousCount, 0));
        ShowMagnets(PlayerPrefs.GetInt(Keys.MagnetCount, 0));
    }

    protected override void Update()
    {
        var input = gameObject.Engine.Input;
        var point = input.mousePosition;

        if (input.GetMouseButtonUp(0))
        {
            SetFace(BuyNitrousRender, BuyNitrousTexture, 0);
            SetFace(BuyMagnetRender, BuyMagnetTexture, 0);
            SetFace(BackRender, BackTexture, 0);
            if (Pick(point))
            {
                hitObjName = hit.collider.gameObject.name;
                var bank = TotalCoins.staticInstance;
                switch (hitObjName)
                {
                    case "BuyNitrous":
                        if (bank != null && bank.getCoinCount() >= NitrousCost)
                        {
                            int count = PlayerPrefs.GetInt(Keys.NitrousCount, 0);
                            if (count >= MaxNitrous) return; // full: no charge, and nothing else this frame
                            count++;
                            PlayerPrefs.SetInt(Keys.NitrousCount, count);
                            ShowNitrous(count);
                            bank.deductCoins(NitrousCost);
                        }
                        break;
                    case "BackBtn":
                        mainmenu?.SetActive(true);
                        Storemenu?.SetActive(false);
                        break;
                    case "BuyMagnet":
                        Log.Info("hit Obj");
                        int magnets = PlayerPrefs.GetInt(Keys.MagnetCount, 0);
                        if (bank != null && bank.getCoinCount() >= MagnetCost && magnets <= MaxMagnet - 1)
                        {
                            Log.Info("Magnet activated");
                            magnets++;
                            PlayerPrefs.SetInt(Keys.MagnetCount, magnets);
                            bank.deductCoins(MagnetCost);
                            ShowMagnets(magnets);
                        }
                        break;
                }
            }
        }

        if (input.GetMouseButtonDown(0) && Pick(point))
        {
            hitObjName = hit.collider.gameObject.name;
            switch (hitObjName)
            {
                case "BuyNitrous":
                    SoundController.Static?.PlayClickSound();
                    SetFace(BuyNitrousRender, BuyNitrousTexture, 1);
                    break;
                case "BackBtn":
                    SetFace(BackRender, BackTexture, 1);
                    break;
                case "BuyMagnet":
                    SoundController.Static?.PlayClickSound();
                    SetFace(BuyMagnetRender, BuyMagnetTexture, 1);
                    break;
            }
        }
    }

    bool Pick(Vector2 point)
    {
        var cam = Cam;
        if (cam == null || !cam.IsAlive) return false;
        return gameObject.Engine.Physics.RaycastFromCamera(cam, point, out hit, float.PositiveInfinity);
    }

    void ShowNitrous(int count)
    {
        if (NitrousCountTxt != null) NitrousCountTxt.text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the first <paramref name="n"/> indicators and hides the rest; a count outside 0 … 4 changes nothing.</summary>
    void ShowMagnets(int n)
    {
        if (n < 0 || n > MaxMagnet) return;
        MagnetPower1?.SetActive(n >= 1);
        MagnetPower2?.SetActive(n >= 2);
        MagnetPower3?.SetActive(n >= 3);
        MagnetPower4?.SetActive(n >= 4);
    }

    static void SetFace(MeshRenderer? r, Texture2D?[] looks, int look)
    {
        if (r == null || !r.IsAlive || (uint)look >= (uint)looks.Length) return;
        r.material.mainTexture = looks[look];
    }
}
