using System.Globalization;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Input;
using Laneweaver.Platform.Rendering;
using Laneweaver.Platform.Storage;

namespace Laneweaver.Game.State;

/// <summary>
/// The coin bank of the showroom flow over the stored "TotalCoins". It does not check balances:
/// callers check before they deduct.
/// </summary>
public class TotalCoins : Behaviour
{
    /// <summary>The last bank that started; kept after its scene is gone.</summary>
    public static TotalCoins? staticInstance;

    /// <summary>Cached copy of the stored balance.</summary>
    public int totalCoins;
    /// <summary>Shows the balance.</summary>
    public TextLabel coinsTxt = null!;

    protected override void Start()
    {
        staticInstance = this;
        UpdateCoins();
    }

    protected override void Update()
    {
        // Cheats that add coins or wipe the whole store: development runs only.
        if (!GameSetup.Options.Dev) return;
        var input = gameObject.Engine.Input;
        if (input.GetKeyDown(KeyCode.G)) AddCoins(1000);
        if (input.GetKeyDown(KeyCode.D)) PlayerPrefs.DeleteAll();
    }

    public void UpdateCoins()
    {
        totalCoins = PlayerPrefs.GetInt(Keys.TotalCoins, 0);
        coinsTxt.text = totalCoins.ToString(CultureInfo.InvariantCulture);
    }

    public void AddCoins(int coins)
    {
        PlayerPrefs.SetInt(Keys.TotalCoins, PlayerPrefs.GetInt(Keys.TotalCoins, 0) + coins);
        UpdateCoins();
    }

    public void deductCoins(int coins)
    {
        PlayerPrefs.SetInt(Keys.TotalCoins, PlayerPrefs.GetInt(Keys.TotalCoins, 0) - coins);
        UpdateCoins();
    }

    public int getCoinCount() => PlayerPrefs.GetInt(Keys.TotalCoins, 0);

    /// <summary>Erases every key of the store, not only the coins.</summary>
    public void ClearCoins()
    {
        PlayerPrefs.DeleteAll();
        UpdateCoins();
    }

    internal static void ResetStatics() => staticInstance = null;
}
