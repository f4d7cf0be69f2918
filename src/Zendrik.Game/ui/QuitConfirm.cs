/*
 * Builds the quit dialog entirely in code, without a template. Open creates an inactive root
 * carrying the canvas and a HudPopup, fills it through Node, Label and ButtonNode, then activates
 * it and returns the popup. Cancel destroys the root through HudPopup.Close, while Quit ends the
 * application. Texts are translated once, as the dialog opens.
 */
using System;
using System.Numerics;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>"Quit the game?" with Quit and Cancel; the back key on it cancels, like every popup.</summary>
public static class QuitConfirm
{
    public const string Title = "Quit the game?";
    public const string Body = "Your bags are saved.";
    private static readonly Color Ink = UiKit.Ink;
    private static readonly Color Paper = UiKit.Paper;
    private static readonly Color Accent = UiKit.Accent;
    private static readonly Color Shade = UiKit.Shade;

    public static HudPopup Open()
    {
        var root = new GameObject("QuitConfirm", null, ui: true);
        // Kept inactive while it is built, so HudPopup.OnEnable registers the popup with
        // BackNavigation once its title and close button are in place.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 45;
        root.AddComponent<CanvasScaler>();
        var popup = root.AddComponent<HudPopup>();

        // Anchors from corner to corner with zero extra size stretch this over the whole canvas,
        // where it catches touches meant for the screen behind.
        var dim = Node(root.transform, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>();
        dim.color = Shade;
        dim.raycastTarget = true;
        var card = Node(root.transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(860, 560)).AddComponent<Image>();
        card.color = Paper;
        card.cornerRadius = 60;
        card.raycastTarget = true;
        popup.title = Label(card.transform, "Title", LanguageManager.Translate(Title), 68, Ink, new Vector2(0, 150), new Vector2(780, 120), bold: true);
        Label(card.transform, "Body", LanguageManager.Translate(Body), 48, Ink, new Vector2(0, 20), new Vector2(780, 100), bold: false);
        // HudPopup.ClosableByBack reads this button, so hiding or disabling it would also stop the
        // back key. At x -200 and 340 wide it spans -370 to -30; Quit mirrors it, leaving a 60
        // unit gap.
        popup.closeButton = ButtonNode(card.transform, "CancelButton", LanguageManager.Translate("Cancel"), Ink, new Vector2(-200, -170), popup.Close);
        ButtonNode(card.transform, "QuitButton", LanguageManager.Translate("Quit"), Accent, new Vector2(200, -170), Application.Quit);
        root.SetActive(true);
        return popup;
    }

    private static GameObject Node(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name, parent, ui: true);
        // The cast relies on ui: true giving the object a RectTransform.
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go;
    }

    private static Text Label(Transform parent, string name, string content, int size, Color color, Vector2 position, Vector2 box, bool bold)
    {
        var text = Node(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), box, position).AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.color = color;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        // Longer translations shrink to fit the box, down to half the requested size: 68 can drop
        // to 34.
        text.resizeTextForBestFit = true;
        text.resizeTextMaxSize = size;
        text.resizeTextMinSize = size / 2;
        if (bold) text.fontStyle = FontStyle.Bold;
        return text;
    }

    private static Button ButtonNode(Transform parent, string name, string label, Color color, Vector2 position, Action onClick)
    {
        var go = Node(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(340, 130), position);
        var face = go.AddComponent<Image>();
        face.color = color;
        // Half the button's height of 130, which makes the ends fully round; change both together.
        face.cornerRadius = 65;
        face.raycastTarget = true;
        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(() => onClick());
        var text = Label(go.transform, "Text", label, 56, Color.white, Vector2.Zero, new Vector2(320, 120), bold: true);
        text.raycastTarget = false;
        return button;
    }
}
