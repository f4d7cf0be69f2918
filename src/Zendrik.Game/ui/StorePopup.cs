/*
 * Builds a shop of looks under the card once, then repaints it from the player's data. Start lays
 * out two sections, and Section records the parts of each cell in _items. Refresh walks that list
 * and sets label, colours and whether the button can be pressed. A tap goes to OnLook, which buys
 * or selects and then calls Refresh, so the cells are changed in place and not rebuilt. Before
 * Start has run the list is empty and _coins is null, and Refresh then has nothing to paint.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// The store: cube shapes and paint palettes for coins. Each look shows its price, "Use" when owned or
/// "Selected"; a price above the player's coins is greyed and marked, and cannot be bought.
/// </summary>
public class StorePopup : HudPopup
{
    public RectTransform? card;

    private readonly List<(Look look, Button button, Image face, Text text, Text note)> _items = new();
    private Text? _coins;

    public IReadOnlyList<(Look look, Button button, Image face, Text text, Text note)> Items => _items;

    protected override void Start()
    {
        if (card == null) return;
        var t = card.transform;
        UiKit.Coin(t, "CoinIcon", new Vector2(-110, 560), 70);
        _coins = UiKit.Label(t, "Coins", "0", 60, UiKit.Ink, new Vector2(90, 560), new Vector2(260, 90), TextAnchor.MiddleLeft, bold: true);
        Section(t, "Cubes", LookKind.CubeShape, 440);
        Section(t, "Paint", LookKind.Palette, -110);
        LocalisedText.ApplyTo(gameObject);
        // Must come after both sections: the buttons and notes are built with empty text, which is
        // filled in here.
        Refresh();
    }

    private void Section(Transform t, string title, LookKind kind, float top)
    {
        UiKit.Label(t, title + "Title", title, 60, UiKit.Ink, new Vector2(0, top), new Vector2(800, 90), bold: true);
        var looks = Looks.Of(kind);
        for (int i = 0; i < looks.Length; i++)
        {
            // Declared inside the loop so that each button's callback captures its own look; x
            // steps by 230 from -345, so four cells sit at -345, -115, 115 and 345, with 14 units
            // between their 216 wide faces.
            var look = looks[i];
            float x = -345 + i * 230;
            var cell = UiKit.Rounded(t, "Look_" + look.Name, new Vector2(x, top - 230), new Vector2(216, 360), new Color(1, 1, 1, 0.9f), 36).transform;
            Preview(cell, look);
            UiKit.Label(cell, "Name", look.Name, 40, UiKit.Ink, new Vector2(0, -40), new Vector2(200, 60), bold: true);
            Button button = null!;
            button = UiKit.TextButton(cell, "Buy", "", new Vector2(0, -110), new Vector2(196, 84), UiKit.Gold, UiKit.Ink, () => OnLook(look), 40);
            var note = UiKit.Label(cell, "Note", "", 28, UiKit.Warn, new Vector2(0, -166), new Vector2(210, 40));
            var face = (Image)button.targetGraphic!;
            var text = button.GetComponentInChildren<Text>()!;
            _items.Add((look, button, face, text, note));
        }
    }

    private static void Preview(Transform cell, Look look)
    {
        if (look.Kind == LookKind.CubeShape)
        {
            // the shape as a tile: corners rounded by the chamfer, a tile lower than a cube
            var (size, radius) = look.Index switch
            {
                1 => (new Vector2(110, 110), 26f),
                2 => (new Vector2(110, 110), 50f),
                3 => (new Vector2(96, 96), 44f),
                _ => (new Vector2(110, 110), 6f),
            };
            UiKit.Rounded(cell, "Shadow", new Vector2(0, 82), size, UiKit.SoftShadow, radius);
            UiKit.Rounded(cell, "Shape", new Vector2(0, 90), size, Color.FromHex("#B9A8D9"), radius);
            UiKit.Rounded(cell, "Shine", new Vector2(-size.X * 0.2f, 90 + size.Y * 0.2f), size * 0.3f, new Color(1, 1, 1, 0.55f), radius * 0.3f);
            return;
        }
        // Centres the row on the cell: four swatches land at -66, -22, 22 and 66, and their width
        // of 40 leaves gaps of 4.
        int n = look.Swatch.Length;
        for (int k = 0; k < n; k++)
            UiKit.Rounded(cell, "Swatch" + k, new Vector2(-((n - 1) * 44f) / 2 + k * 44f, 90), new Vector2(40, 120), look.Swatch[k], 16);
    }

    private void OnLook(Look look)
    {
        if (!Looks.Owns(look))
        {
            if (!Looks.Buy(look)) return; // the button is greyed: nothing to do
            // A purchase changes the coins, which the HUD shows as well; selecting an owned look
            // costs nothing and skips this.
            HUD.hud?.UpdateHUD();
        }
        else Looks.Select(look);
        Refresh();
    }

    /// <summary>Shows every look's state against the coins the player has now.</summary>
    public void Refresh()
    {
        var c = UserDataController.getController();
        // The popup may be the first to need the player's data, so it is loaded here before the
        // reads below rely on it.
        if (c.userData == null) c.initialize();
        var data = c.userData!;
        if (_coins != null) _coins.text = GlobalUtils.FormatEveryThirdPower(data.primaryCurrency, 10000);
        foreach (var (look, button, face, text, note) in _items)
        {
            bool owned = Looks.Owns(look);
            // An unowned look is never shown as selected, whatever Looks.Selected returns.
            bool selected = owned && Looks.Selected(look.Kind) == look;
            bool affordable = Rewards.CanAfford(data, look.Price);
            // Cleared first because only the unaffordable case writes it; otherwise the warning
            // would remain after the player buys the look or earns enough coins.
            note.text = "";
            if (selected)
            {
                text.text = LanguageManager.Translate("Selected");
                face.color = UiKit.Go;
                text.color = Color.white;
                // The look is already in use, so a tap would change nothing.
                button.interactable = false;
            }
            else if (owned)
            {
                text.text = LanguageManager.Translate("Use");
                face.color = UiKit.Ink;
                text.color = Color.white;
                button.interactable = true;
            }
            else
            {
                text.text = look.Price.ToString("N0", CultureInfo.InvariantCulture);
                face.color = affordable ? UiKit.Gold : UiKit.Muted;
                text.color = affordable ? UiKit.Ink : UiKit.Warn;
                button.interactable = affordable;
                if (!affordable) note.text = LanguageManager.Translate("Not enough coins");
            }
            UiKit.UseLanguageFont(text);
            UiKit.UseLanguageFont(note);
        }
    }
}
