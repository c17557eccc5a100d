using System.Numerics;
using Laneweaver.Game.Content;
using Laneweaver.Game.Host;
using Laneweaver.Game.Menus;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Interface;
using Laneweaver.Platform.Rendering;
using TextAnchor = Laneweaver.Platform.Interface.TextAnchor;

namespace Laneweaver.Game.Scenes;

/// <summary>
/// Builds the reward panels into a canvas, wired to their components: the main menu's free-coins,
/// unlock-environment and unlock-mode pop-ups, and for ride scenes the game-over reward panel and
/// the three prop buttons. Every panel is built hidden except the prop buttons; the object named
/// after each handler is its button ("OnGetBtnClick", "OnDoubleGetBtnClick", "OnPropBtnClick0" …).
/// Each builder also makes sure the host's message receiver exists, since its grants come back
/// through it.
/// </summary>
public static class RewardPanels
{
    /// <summary>Object names of the three prop buttons, by <see cref="PropType"/> value.</summary>
    public static readonly string[] PropButtonNames = { "OnPropBtnClick0", "OnPropBtnClick1", "OnPropBtnClick2" };

    // ---- the main menu's ----

    /// <summary>The free-coins pop-up "freeGoldPanel" (hidden): 500 coins for a video; close after 2 s.</summary>
    public static FreeGoldReward BuildFreeGoldPanel(Transform canvas)
    {
        RewardNode.Ensure();
        var panel = MenuUi.Popup(canvas, "freeGoldPanel", new Vector2(600f, 740f), out var card);
        var reward = panel.AddComponent<FreeGoldReward>();
        MenuUi.Title(card, "FreeGoldTitle", "free_coins", new Vector2(0f, -44f), 50f).color = MenuUi.Gold;
        MenuUi.Hero(card, "FreeGoldCoin", Icons.Coin, new Vector2(0f, -150f), 170f, new Color(1f, 0.84f, 0.3f, 0.16f));
        var amount = UiBuilder.Label(card, "FreeGoldAmount", "+500", 66f, new Vector2(0f, -400f), new Vector2(400f, 84f), MenuUi.Gold,
            TextAnchor.MiddleCenter, Anchor.Top);
        amount.fontStyle = FontStyle.Bold;
        amount.outline = new Color(0f, 0f, 0f, 0.3f);
        MenuUi.Label(card, "FreeGoldText", "free_coins_text", 30f, new Vector2(0f, -486f), new Vector2(520f, 90f), MenuUi.Muted, Anchor.Top);
        MenuUi.TextButton(card, "OnGetBtnClick", "btn_watch_claim", new Vector2(0f, 44f), new Vector2(440f, 104f), MenuUi.Blue,
            reward.OnGetBtnClick, Anchor.Bottom, 40f, MenuArt.Video);
        reward.closeBtn = MenuUi.CloseButton(card, "OnCloseBtnClick", reward.OnCloseBtnClick).gameObject;
        panel.SetActive(false);
        return reward;
    }

    /// <summary>The unlock-environment pop-up "unlovkEnvPanel" (hidden).</summary>
    public static UnlockEnvReward BuildUnlockEnvPanel(Transform canvas)
    {
        RewardNode.Ensure();
        var panel = MenuUi.Popup(canvas, "unlovkEnvPanel", new Vector2(600f, 690f), out var card);
        var reward = panel.AddComponent<UnlockEnvReward>();
        UnlockCard(card, "UnlockEnv", "unlock_env_title", "unlock_env_text", MenuArt.EnvironmentPreview(1));
        MenuUi.TextButton(card, "OnUnlickBtnClick", "btn_unlock", new Vector2(0f, 44f), new Vector2(440f, 104f), MenuUi.Orange,
            reward.OnUnlickBtnClick, Anchor.Bottom, 40f, MenuArt.Video);
        reward.closeBtn = MenuUi.CloseButton(card, "OnCloseBtnClick", reward.OnCloseBtnClick).gameObject;
        panel.SetActive(false);
        return reward;
    }

    /// <summary>The unlock-mode pop-up "unlockModePanel" (hidden).</summary>
    public static UnlockModeReward BuildUnlockModePanel(Transform canvas)
    {
        RewardNode.Ensure();
        var panel = MenuUi.Popup(canvas, "unlockModePanel", new Vector2(600f, 690f), out var card);
        var reward = panel.AddComponent<UnlockModeReward>();
        UnlockCard(card, "UnlockMode", "unlock_mode_title", "unlock_mode_text", null);
        MenuUi.TextButton(card, "OnUnlickBtnClick", "btn_unlock", new Vector2(0f, 44f), new Vector2(440f, 104f), MenuUi.Orange,
            reward.OnUnlickBtnClick, Anchor.Bottom, 40f, MenuArt.Video);
        reward.closeBtn = MenuUi.CloseButton(card, "OnCloseBtnClick", reward.OnCloseBtnClick).gameObject;
        panel.SetActive(false);
        return reward;
    }

    static void UnlockCard(Transform card, string prefix, string titleKey, string textKey, Texture2D? picture)
    {
        MenuUi.Title(card, prefix + "Title", titleKey, new Vector2(0f, -44f), 50f);
        if (picture != null)
        {
            var img = UiBuilder.Image(card, prefix + "Picture", picture, new Vector2(0f, -130f), new Vector2(250f, 250f), Color.white, Anchor.Top);
            img.cornerRadius = 24f;
            img.raycastTarget = false;
            var cover = UiBuilder.Panel(img.transform, prefix + "Shade", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.45f), 24f);
            cover.raycastTarget = false;
            MenuUi.Icon(img.transform, prefix + "Lock", Icons.Lock, Vector2.Zero, 130f);
        }
        else
        {
            var row = UiBuilder.Node(card, prefix + "Modes", Anchor.Top, new Vector2(0f, -150f), new Vector2(440f, 210f)).transform;
            MenuUi.Hero(row, prefix + "Fuel", Icons.FuelCan, new Vector2(-110f, 0f), 130f, new Color(1f, 0.7f, 0.25f, 0.18f), Anchor.Center);
            MenuUi.Hero(row, prefix + "Endless", Icons.Star, new Vector2(110f, 0f), 130f, new Color(0.5f, 0.55f, 1f, 0.2f), Anchor.Center);
            MenuUi.Icon(row, prefix + "Lock", Icons.Lock, new Vector2(0f, -58f), 96f);
        }
        MenuUi.Label(card, prefix + "Text", textKey, 32f, new Vector2(0f, -410f), new Vector2(520f, 90f), MenuUi.Muted, Anchor.Top);
    }

    // ---- the ride scenes' ----

    /// <summary>
    /// The game-over reward panel "gameOverRewardPanel" (hidden), for <c>GameDesign.gameOverRewardPanel</c>:
    /// a dimmed backdrop that takes every touch and a card in the lower part of the screen with the
    /// ride's coins, the double, keep and retry videos and the main-menu button (shown 3 s after the panel).
    /// </summary>
    public static GameOverReward BuildGameOverPanel(Transform canvas)
    {
        RewardNode.Ensure();
        var panel = MenuUi.Popup(canvas, "gameOverRewardPanel", new Vector2(660f, 760f), out var card, new Vector2(0f, 60f), Anchor.Bottom);
        panel.GetRequired<Image>().color = new Color(0.02f, 0.03f, 0.08f, 0.55f);
        var reward = panel.AddComponent<GameOverReward>();

        MenuUi.Title(card, "GameOverTitle", "ride_reward", new Vector2(0f, -36f), 50f).color = MenuUi.Gold;
        var row = UiBuilder.Node(card, "RideCoins", Anchor.Top, new Vector2(0f, -120f), new Vector2(400f, 100f)).transform;
        MenuUi.Icon(row, "RideCoinIcon", Icons.Coin, new Vector2(-70f, 0f), 84f);
        var coins = UiBuilder.Label(row, "collectedCoinsCounts", "0", 70f, new Vector2(96f, 0f), new Vector2(220f, 96f), Color.white,
            TextAnchor.MiddleLeft, Anchor.Center);
        coins.fontStyle = FontStyle.Bold;
        coins.wrap = false;
        coins.gameObject.AddComponent<RideCoinsLabel>();
        MenuUi.Label(card, "RideRewardText", "ride_reward_text", 28f, new Vector2(0f, -228f), new Vector2(580f, 84f), MenuUi.Muted, Anchor.Top);

        MenuUi.TextButton(card, "OnDoubleGetBtnClick", "btn_double", new Vector2(0f, -330f), new Vector2(540f, 104f), MenuUi.Orange,
            reward.OnDoubleGetBtnClick, Anchor.Top, 40f, MenuArt.Video);
        MenuUi.TextButton(card, "OnGetGoldBtnClick", "btn_keep", new Vector2(0f, -452f), new Vector2(540f, 96f), MenuUi.Blue,
            reward.OnGetGoldBtnClick, Anchor.Top, 36f, MenuArt.Video);
        MenuUi.TextButton(card, "OnRetryBtnClick", "btn_retry_video", new Vector2(-135f, 40f), new Vector2(330f, 92f), MenuUi.Green,
            reward.OnRetryBtnClick, Anchor.Bottom, 30f, MenuArt.Video);
        reward.mainMenuBtn = MenuUi.TextButton(card, "OnMainMenuBtnClick", "btn_give_up", new Vector2(170f, 40f), new Vector2(220f, 92f), MenuUi.Grey,
            reward.OnMainMenuBtnClick, Anchor.Bottom, 30f).gameObject;
        panel.SetActive(false);
        return reward;
    }

    /// <summary>
    /// The three prop buttons, each granting its power-up for a video: a column at the
    /// <paramref name="anchor"/> side of <paramref name="parent"/> (by default the right edge, a little
    /// above the middle). Returns the buttons' components by <see cref="PropType"/> value.
    /// </summary>
    public static PropReward[] BuildPropButtons(Transform parent, Anchor anchor = Anchor.Right, Vector2? pos = null)
    {
        RewardNode.Ensure();
        var column = UiBuilder.Node(parent, "PropButtons", anchor, pos ?? new Vector2(-14f, 150f), new Vector2(124f, 440f)).transform;
        (Texture2D icon, string key)[] props =
        {
            (Icons.Clock, "prop_time"),
            (Icons.Nitrous, "prop_nitro"),
            (Icons.Magnet, "prop_magnet"),
        };
        var result = new PropReward[props.Length];
        for (int i = 0; i < props.Length; i++)
        {
            string name = PropButtonNames[i];
            var b = UiBuilder.Button(column, name, "", new Vector2(0f, -i * 148f), new Vector2(120f, 136f), MenuUi.Shade, null, Anchor.Top, 24f,
                null, 28f);
            var label = b.transform.Find(name + "Text")!.gameObject.GetRequired<Text>();
            UiBuilder.Place(label.rectTransform, Anchor.Bottom, new Vector2(0f, 6f), new Vector2(116f, 34f));
            label.fontStyle = FontStyle.Bold;
            label.wrap = false;
            SceneArt.Localize(label, props[i].key);
            MenuUi.Icon(b.transform, name + "Icon", props[i].icon, new Vector2(0f, -8f), 80f, Anchor.Top);
            var badge = UiBuilder.Panel(b.transform, name + "Video", Anchor.TopRight, new Vector2(4f, 4f), new Vector2(40f, 40f), MenuUi.Blue, 20f);
            badge.raycastTarget = false;
            MenuUi.Icon(badge.transform, name + "VideoIcon", MenuArt.Video, Vector2.Zero, 30f);
            var reward = b.gameObject.AddComponent(new PropReward { propType = (PropType)i });
            b.onClick.AddListener(reward.OnPropBtnClick);
            result[i] = reward;
        }
        return result;
    }
}
