using System.Numerics;
using Laneweaver.Game.Hud;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Menus;

/// <summary>
/// The bike showroom of the classic menu flow: six models shown one at a time, a card with the
/// model, its top speed and its price, arrows, a buy button for bikes not yet owned and a play
/// button for owned ones. Its buttons are 3D objects: a tap is a ray from <see cref="uiCamera"/>
/// and the collider hit names the button.
/// </summary>
public partial class BIKESelection
{
    /// <summary>How far a tap ray reaches.</summary>
    public const float RayLength = 500f;

    /// <summary>Card texts and prices by bike index. Bike 5 shows and charges 6000: card and charge agree.</summary>
    internal static readonly string[] Headings =
        { "MODEL : Hunter ", "MODEL : Eagle", "MODEL : Racer ", "MODEL : Racer-X", "MODEL : F1-Bike", "MODEL : Truck" };
    internal static readonly string[] Speeds =
        { "Top speed : 120 kmh", "Top speed : 130 kmh", "Top speed : 130 kmh", "Top speed : 140 kmh", "Top speed : 160 kmh", "Top speed : 180 kmh" };
    internal static readonly string[] PriceTexts =
        { "PRice  :    FREE ", "PRice  :     1000 ", "PRice  :     3000 ", "PRice  :     4000 ", "PRice  :     5000 ", "PRice  :     6000 " };
    /// <summary>Price charged for bikes 1 … 5 (entry 0 unused: bike 0 is free).</summary>
    internal static readonly int[] Prices = { 0, 1000, 3000, 4000, 5000, 6000 };

    // ---- set in the scene ----

    /// <summary>Camera for tap ray casts.</summary>
    public Camera? uiCamera;
    /// <summary>Button faces, in the order next, previous, play, buyBIKE, wwq.</summary>
    public MeshRenderer?[] buttonRenders = Array.Empty<MeshRenderer?>();
    /// <summary>[0] normal face, [1] pressed face.</summary>
    public Texture2D?[] buttonTexture = Array.Empty<Texture2D?>();
    /// <summary>Result of the last tap ray cast.</summary>
    public RaycastHit hit;
    /// <summary>Exactly one of them is shown for the current bike.</summary>
    public GameObject? buyButton, playButton;
    /// <summary>The confirmation pop-up (carries <see cref="buyPopUP"/>).</summary>
    public GameObject? buyPopUp;
    /// <summary>Shown when the balance is too small.</summary>
    public GameObject? InAPPMenu;
    /// <summary>Next screen after "play" (the level selection).</summary>
    public GameObject? loadingLevelObj;
    /// <summary>Previous screen (the classic title menu).</summary>
    public GameObject? menuObj;
    /// <summary>The bike models, index = <see cref="BIKEIndex"/>.</summary>
    public GameObject?[] BIKEMeshObjs = Array.Empty<GameObject?>();
    /// <summary>The card: model, top speed, price.</summary>
    public TextLabel? headingText, BIKESpeedDisplayText, BIKEPriceDisplayText;

    protected override void OnEnable() => ShowBuyOrPlay();

    protected override void Update()
    {
        var engine = gameObject.Engine;
        var input = engine.Input;
        var point = new Vector3(input.mousePosition.X, input.mousePosition.Y, 0f);
        if (input.GetMouseButtonDown(0)) MouseDown(point);
        if (input.GetMouseButtonUp(0)) MouseUp(point);

        if (input.GetKeyUp(KeyCode.Escape))
        {
            menuObj?.SetActive(true);
            gameObject.SetActive(false);
        }

        // Cheats that add coins or wipe the whole store: development runs only.
        if (!GameSetup.Options.Dev) return;
        var bank = TotalCoins.staticInstance;
        if (bank == null) return;
        if (input.GetKeyUp(KeyCode.P)) bank.AddCoins(999999);
        if (input.GetKeyUp(KeyCode.Q)) bank.ClearCoins();
    }

    /// <summary>The activation step: the buy or play button for a bike other than bike 0; the card is left as it is.</summary>
    internal void ShowBuyOrPlay()
    {
        if (BIKEIndex == 0) return;
        bool owned = PlayerPrefs.GetInt(Keys.BikePurchased(BIKEIndex), 0) == 1;
        playButton?.SetActive(owned);
        buyButton?.SetActive(!owned);
    }

    bool Pick(Vector3 point)
    {
        var cam = uiCamera;
        if (cam == null || !cam.IsAlive) return false;
        return gameObject.Engine.Physics.RaycastFromCamera(cam, new Vector2(point.X, point.Y), out hit, RayLength);
    }

    public void MouseDown(Vector3 point)
    {
        if (!Pick(point)) return;
        SoundController.Static?.PlayClickSound();
        string name = hit.collider.gameObject.name;
        Log.Info("mouse hit on " + name);
        int face = name switch
        {
            "next" => 0,
            "previous" => 1,
            "play" => 2,
            "buyBIKE" => 3,
            "wwq" => 4,
            _ => -1,
        };
        if (face >= 0) SetFace(face, 1);
    }

    public void MouseUp(Vector3 point)
    {
        for (int i = 0; i < buttonRenders.Length; i++) SetFace(i, 0);
        if (!Pick(point)) return;
        switch (hit.collider.gameObject.name)
        {
            case "next":
                showNextBIKE();
                break;
            case "previous":
                showPreviousBIKE();
                break;
            case "play":
                loadingLevelObj?.SetActive(true);
                gameObject.SetActive(false);
                break;
            case "buyBIKE":
                purchaseBIKEs();
                break;
        }
    }

    public void showNextBIKE()
    {
        BIKEIndex++;
        if (BIKEIndex > BIKEMeshObjs.Length - 1) BIKEIndex = 0;
        ShowModel();
    }

    public void showPreviousBIKE()
    {
        BIKEIndex--;
        if (BIKEIndex < 0) BIKEIndex = BIKEMeshObjs.Length - 1;
        ShowModel();
    }

    void ShowModel()
    {
        for (int i = 0; i < BIKEMeshObjs.Length; i++) BIKEMeshObjs[i]?.SetActive(false);
        if ((uint)BIKEIndex < (uint)BIKEMeshObjs.Length) BIKEMeshObjs[BIKEIndex]?.SetActive(true);
        showBIKEINFO();
    }

    public void showBIKEINFO()
    {
        int i = BIKEIndex;
        if ((uint)i >= (uint)Headings.Length) return;
        if (headingText != null) headingText.text = Headings[i];
        if (BIKESpeedDisplayText != null) BIKESpeedDisplayText.text = Speeds[i];
        if (BIKEPriceDisplayText != null) BIKEPriceDisplayText.text = PriceTexts[i];
        bool owned = i == 0 || PlayerPrefs.GetInt(Keys.BikePurchased(i), 0) == 1;
        playButton?.SetActive(owned);
        buyButton?.SetActive(!owned);
    }

    public void purchaseBIKEs()
    {
        int i = BIKEIndex;
        if (i < 1 || i >= Prices.Length) return;
        int price = Prices[i];
        var bank = TotalCoins.staticInstance;
        if (bank != null && bank.totalCoins >= price)
        {
            buyPopUP.BIKECost = price;
            buyPopUp?.SetActive(true);
        }
        else
        {
            InAPPMenu?.SetActive(true);
        }
    }

    void SetFace(int index, int look)
    {
        if ((uint)index >= (uint)buttonRenders.Length || (uint)look >= (uint)buttonTexture.Length) return;
        var r = buttonRenders[index];
        if (r == null || !r.IsAlive) return;
        r.material.mainTexture = buttonTexture[look];
    }
}
