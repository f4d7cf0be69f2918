using System;
using Zendrik.Engine;

namespace Zendrik;

/// <summary>
/// Shows a label's English text in the current language and its font. Whatever English text the game
/// puts into the label later is translated before the frame is drawn, and the label follows language
/// changes.
/// </summary>
public class LocalisedText : Behaviour
{
    /// <summary>The English text (the table's key); taken from the label when empty.</summary>
    public string key = "";

    [NonSerialized] private Text? _label;
    [NonSerialized] private string? _shown;
    [NonSerialized] private bool _listening;

    protected override void OnEnable()
    {
        if (!_listening)
        {
            LanguageManager.OnGameLanguageChangeEvent += Refresh;
            _listening = true;
        }
        Refresh();
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    protected override void LateUpdate()
    {
        var label = Label();
        if (label == null) return;
        // game code wrote a new (English) text into the label
        if (!ReferenceEquals(label.text, _shown) && label.text != _shown)
        {
            key = label.text;
            Refresh();
        }
    }

    /// <summary>Shows <see cref="key"/> in the current language now.</summary>
    public void Refresh()
    {
        var label = Label();
        if (label == null) return;
        if (key.Length == 0) key = label.text;
        var manager = LanguageManager.GetInstance();
        if (manager == null) return;
        _shown = manager.GetTranslatedText(key);
        // a translation longer than the English text may shrink to stay inside the label's box
        if (_shown.Length > key.Length && !label.resizeTextForBestFit)
        {
            label.resizeTextMaxSize = label.fontSize;
            label.resizeTextMinSize = Math.Max(1, label.fontSize / 2);
            label.resizeTextForBestFit = true;
        }
        label.text = _shown;
        var font = manager.GetDisplayFont();
        if (font != null) label.font = font;
    }

    private Text? Label() => _label ??= GetComponent<Text>();

    private void StopListening()
    {
        if (!_listening) return;
        LanguageManager.OnGameLanguageChangeEvent -= Refresh;
        _listening = false;
    }

    /// <summary>
    /// Localises every label under <paramref name="root"/> (inactive ones too) that holds a text with a row
    /// in the table or is still empty (a hint that game code fills later). Labels that show numbers or names
    /// without a row are left alone.
    /// </summary>
    public static int ApplyTo(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var manager = LanguageManager.GetInstance();
        int added = 0;
        foreach (var label in root.GetComponentsInChildren<Text>(true))
        {
            if (label.GetComponent<LocalisedText>() != null) continue;
            if (label.text.Length > 0 && manager != null && !manager.HasTranslation(label.text)) continue;
            var english = label.text; // adding it to an active label translates the text at once
            var l = label.gameObject.AddComponent<LocalisedText>();
            l.key = english;
            l.Refresh(); // hidden screens too, so they come up translated
            added++;
        }
        return added;
    }
}
