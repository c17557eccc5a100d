using System.Globalization;
using System.Numerics;
using Laneweaver.Game.State;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Physics;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.Menus;

/// <summary>The showroom's purchase confirmation: "YES" stores the bike as owned and takes its price, "NO" only closes.</summary>
public class buyPopUP : Behaviour
{
    /// <summary>Price of the bike being bought, set by the showroom.</summary>
    public static int BIKECost;

    /// <summary>Shows the price.</summary>
    public TextLabel? costText;
    /// <summary>The showroom, shown again when the pop-up closes.</summary>
    public GameObject? BIKESelectionMenu;
    /// <summary>Camera for tap ray casts.</summary>
    public Camera? uiCamera;

    RaycastHit hit;

    protected override void OnEnable()
    {
        if (costText != null) costText.text = " " + BIKECost.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        var input = gameObject.Engine.Input;
        if (input.GetMouseButtonUp(0)) MouseUp(new Vector3(input.mousePosition.X, input.mousePosition.Y, 0f));
    }

    public void MouseUp(Vector3 point)
    {
        var cam = uiCamera;
        if (cam == null || !cam.IsAlive) return;
        if (!gameObject.Engine.Physics.RaycastFromCamera(cam, new Vector2(point.X, point.Y), out hit, BIKESelection.RayLength)) return;
        string name = hit.collider.gameObject.name;
        Log.Info(gameObject.name + "    " + name);
        switch (name)
        {
            case "YES":
                PlayerPrefs.SetInt(Keys.BikePurchased(BIKESelection.BIKEIndex), 1);
                TotalCoins.staticInstance?.deductCoins(BIKECost);
                Close();
                break;
            case "NO":
                Close();
                break;
        }
    }

    void Close()
    {
        var menu = BIKESelectionMenu;
        if (menu != null)
        {
            bool wasActive = menu.activeInHierarchy;
            menu.SetActive(true);
            // The showroom stays open behind the pop-up, so showing it again does not run its
            // activation step; run it here, or the bike just bought would still offer "buy".
            if (wasActive) menu.GetComponent<BIKESelection>()?.ShowBuyOrPlay();
        }
        gameObject.SetActive(false);
    }

    internal static void ResetStatics() => BIKECost = 0;
}
