using System;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik;

/// <summary>Building blocks of the popups' and screens' controls, in canvas units (1080 × 1920 reference).</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#3A2E4D");
    public static readonly Color Paper = Color.FromHex("#FFF8F2");
    public static readonly Color Accent = Color.FromHex("#FF6FA5");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color CoinRim = Color.FromHex("#E0A21B");
    public static readonly Color CoinMark = Color.FromHex("#B07A0E");
    public static readonly Color Go = Color.FromHex("#3CC47C");
    public static readonly Color Muted = Color.FromHex("#C9C3D3");
    public static readonly Color Warn = Color.FromHex("#E0475B");
    public static readonly Color Shade = new(0.1f, 0.05f, 0.15f, 0.55f);
    public static readonly Color SoftShadow = new(0.10f, 0.06f, 0.18f, 0.28f);
    /// <summary>The home screen's settings card: white, with a touch of the sky through it.</summary>
    public static readonly Color CardWhite = new(1f, 1f, 1f, 0.94f);
    /// <summary>The tutorial hand's skin and outline.</summary>
    public static readonly Color Skin = Color.FromHex("#FFF4EA");
    public static readonly Color HandLine = Color.FromHex("#4A3B5C");

    /// <summary>A child that fills its parent.</summary>
    public static GameObject Stretch(Transform parent, string name) => Stretch(new GameObject(name, parent, ui: true));

    /// <summary>Makes <paramref name="go"/> fill its parent's rectangle.</summary>
    public static GameObject Stretch(GameObject go)
    {
        var rt = go.rectTransform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return go;
    }

    /// <summary>A fixed size centred on a point given as a fraction of the parent's rectangle.</summary>
    public static GameObject Place(GameObject go, Vector2 anchor, Vector2 size)
    {
        var rt = go.rectTransform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = Vector2.Zero;
        return go;
    }

    /// <summary>A child of fixed size placed at an anchor point of its parent.</summary>
    public static GameObject Node(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent, ui: true);
        var rt = go.rectTransform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>A rounded panel centred at <paramref name="position"/> of its parent's centre.</summary>
    public static Image Rounded(Transform parent, string name, Vector2 position, Vector2 size, Color color, float radius)
    {
        var image = Node(parent, name, new Vector2(0.5f, 0.5f), position, size).AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A centred label of one fixed size (numbers, titles the layout was measured for).</summary>
    public static Text FixedLabel(Transform parent, string name, string content, int size, Color color, Vector2 position, Vector2 box,
        Vector2? anchor = null)
    {
        var text = Node(parent, name, anchor ?? new Vector2(0.5f, 0.5f), position, box).AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A one-line label that shrinks to fit its box (translations run longer than English).</summary>
    public static Text Label(Transform parent, string name, string content, int size, Color color, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var text = Node(parent, name, new Vector2(0.5f, 0.5f), position, box).AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.alignment = align;
        text.raycastTarget = false;
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = size;
        text.resizeTextMinSize = Math.Max(12, size / 2);
        if (bold) text.fontStyle = FontStyle.Bold;
        return text;
    }

    /// <summary>A rounded button with a label; returns the button (its face is the target graphic).</summary>
    public static Button TextButton(Transform parent, string name, string label, Vector2 position, Vector2 size, Color face, Color ink,
        Action onClick, int fontSize = 52)
    {
        var go = Node(parent, name, new Vector2(0.5f, 0.5f), position, size);
        var image = go.AddComponent<Image>();
        image.color = face;
        image.cornerRadius = size.Y / 2;
        image.raycastTarget = true;
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(onClick);
        Label(go.transform, "Text", label, fontSize, ink, Vector2.Zero, size - new Vector2(30, 10), bold: true);
        return button;
    }

    /// <summary>A switch: a rounded track whose knob slides right when on.</summary>
    public static Toggle Switch(Transform parent, string name, Vector2 position, bool on, Action<bool> changed)
    {
        const float tw = 180, th = 96, knob = 78;
        var go = Node(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(tw, th));
        var track = go.AddComponent<Image>();
        track.color = Go;
        track.cornerRadius = th / 2;
        track.raycastTarget = true;
        var knobImage = Rounded(go.transform, "Knob", Vector2.Zero, new Vector2(knob, knob), Color.white, knob / 2);
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = track;
        toggle.SetIsOnWithoutNotify(on);
        var look = go.AddComponent<SwitchLook>();
        look.toggle = toggle;
        look.track = track;
        look.knob = knobImage.rectTransform;
        look.travel = (tw - th) / 2;
        look.onColor = Go;
        look.offColor = Muted;
        toggle.onValueChanged.AddListener(v => changed(v));
        return toggle;
    }

    /// <summary>A gold coin: a disc with a darker rim.</summary>
    public static Image Coin(Transform parent, string name, Vector2 position, float size)
    {
        var rim = Rounded(parent, name, position, new Vector2(size, size), CoinRim, size / 2);
        Rounded(rim.transform, "Face", Vector2.Zero, new Vector2(size, size) * 0.78f, Gold, size * 0.39f);
        return rim;
    }

    /// <summary>A small key: a ring and a bit.</summary>
    public static GameObject Key(Transform parent, string name, Vector2 position, float size, Color color)
    {
        var go = Node(parent, name, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        Rounded(go.transform, "Ring", new Vector2(-size * 0.22f, 0), new Vector2(size * 0.5f, size * 0.5f), color, size * 0.25f);
        Rounded(go.transform, "Hole", new Vector2(-size * 0.22f, 0), new Vector2(size * 0.2f, size * 0.2f), new Color(1, 1, 1, 0.85f), size * 0.1f);
        Rounded(go.transform, "Shaft", new Vector2(size * 0.18f, 0), new Vector2(size * 0.5f, size * 0.14f), color, size * 0.05f);
        Rounded(go.transform, "Bit", new Vector2(size * 0.36f, -size * 0.1f), new Vector2(size * 0.12f, size * 0.2f), color, size * 0.03f);
        return go;
    }

    /// <summary>A text put through the translation table with one number in it ("Level {0}").</summary>
    public static string Format(string english, long n) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, LanguageManager.Translate(english), n);

    /// <summary>The font of the current language, for labels filled by code.</summary>
    public static void UseLanguageFont(Text label)
    {
        var font = LanguageManager.GetInstance()?.GetDisplayFont();
        if (font != null) label.font = font;
    }
}
