using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;
using Zendrik.ScrapeGame;

namespace Zendrik;

/// <summary>
/// The chest room, opened with a full row of keys: three closed chests, tapped one after another.
/// Each uses a key, springs open with a sound and pays its prize, which flies into the counter.
/// The room closes once no key is left.
/// </summary>
public class ChestRoomPopup : HudPopup
{
    public const int Chests = 3;

    public RectTransform? card;

    private readonly List<(Button button, RectTransform lid, Image glow, Text prize, RectTransform body)> _chests = new();
    private readonly List<GameObject> _keyIcons = new();
    private Text? _hint;

    public IReadOnlyList<(Button button, RectTransform lid, Image glow, Text prize, RectTransform body)> ChestsShown => _chests;

    /// <summary>How many chests have been opened in this room.</summary>
    public int Opened { get; private set; }

    protected override void Start()
    {
        if (card == null) return;
        var t = card.transform;
        // a damaged record can claim more keys than the row holds: the room spends three at most
        var c = UserDataController.getController();
        if (c.userData is { } d && d.chestRoomOpenKeyCount > HUD.MaxKeys)
        {
            Debug.LogWarning($"Player record '{SaveStore.GetPath(UserDataController.FileName)}' held {d.chestRoomOpenKeyCount} keys; at most {HUD.MaxKeys} are kept.");
            d.chestRoomOpenKeyCount = HUD.MaxKeys;
            c.SaveToLocal();
        }
        _hint = UiKit.Label(t, "Hint", "Tap a chest to open it", 50, UiKit.Ink, new Vector2(0, 330), new Vector2(820, 90));
        for (int i = 0; i < Chests; i++) _chests.Add(BuildChest(t, i, new Vector2(-290 + i * 290, 40)));
        for (int i = 0; i < HUD.MaxKeys; i++)
            _keyIcons.Add(UiKit.Key(t, "Key" + (i + 1), new Vector2(-110 + i * 110, -210), 90, UiKit.Gold));
        // the way out shows once no key is left (at once, when the room was opened without keys)
        if (closeButton != null) closeButton.gameObject.SetActive(KeysLeft() <= 0);
        LocalisedText.ApplyTo(gameObject);
        ShowKeys();
    }

    private (Button, RectTransform, Image, Text, RectTransform) BuildChest(Transform t, int index, Vector2 at)
    {
        var root = UiKit.Node(t, "Chest" + (index + 1), new Vector2(0.5f, 0.5f), at, new Vector2(240, 260));
        var glow = UiKit.Rounded(root.transform, "Glow", new Vector2(0, 10), new Vector2(220, 220), new Color(1f, 0.86f, 0.3f, 0f), 110);
        var body = UiKit.Rounded(root.transform, "Body", new Vector2(0, -40), new Vector2(220, 140), Color.FromHex("#9B5B34"), 22);
        body.raycastTarget = true;
        UiKit.Rounded(body.transform, "Band", Vector2.Zero, new Vector2(220, 26), Color.FromHex("#6E3D20"), 6);
        var lid = UiKit.Rounded(root.transform, "Lid", new Vector2(0, 60), new Vector2(236, 80), Color.FromHex("#B86F41"), 26);
        UiKit.Rounded(lid.transform, "Lock", new Vector2(0, -36), new Vector2(44, 52), UiKit.Gold, 10);
        var prize = UiKit.Label(root.transform, "Prize", "", 56, UiKit.Ink, new Vector2(0, 140), new Vector2(240, 80), bold: true);
        var button = body.gameObject.AddComponent<Button>();
        button.targetGraphic = body;
        int i = index;
        button.onClick.AddListener(() => OpenChest(i));
        return (button, lid.rectTransform, glow, prize, body.rectTransform);
    }

    /// <summary>Opens chest <paramref name="index"/> when it is closed and a key is left.</summary>
    public void OpenChest(int index)
    {
        if (index < 0 || index >= _chests.Count) return;
        var (button, lid, glow, prize, body) = _chests[index];
        if (!button.interactable) return;
        int won = Rewards.OpenChest(UserDataController.getController(), Rng.Range(0, Rewards.ChestPrizes.Length));
        if (won == 0) return;
        button.interactable = false;
        Opened++;

        // the lid springs up and fades, the chest bounces, a glow swells behind it
        lid.DOAnchorPosY(lid.anchoredPosition.Y + 90, 0.35f).SetEase(Ease.OutBack);
        var lidImage = lid.GetComponent<Image>()!;
        Tweens.To(() => lidImage.color.a, a => lidImage.SetAlpha(a), 0.35f, 0.35f).SetTarget(lidImage);
        body.DOScale(1.12f, 0.12f).SetEase(Ease.OutQuad).OnComplete(() => { if (body != null) body.DOScale(1f, 0.2f).SetEase(Ease.OutBack); });
        Tweens.To(() => glow.color.a, a => glow.SetAlpha(a), 0.9f, 0.3f).SetTarget(glow);
        glow.rectTransform.DOScale(1.3f, 0.4f).SetEase(Ease.OutSine);
        prize.text = "+" + won.ToString("N0", CultureInfo.InvariantCulture);
        prize.transform.localScale = Vector3.Zero;
        prize.transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
        ScrapeAudioHandler.instance?.PlayTaskCompleteSound(AudioContent.TaskComplete, 1f + 0.12f * (Opened - 1));
        Platform.Haptics.PlayPreset(HapticPreset.MediumImpact);

        // the prize is already in the record: the fly-in only shows it arriving
        var hud = HUD.hud;
        if (hud != null)
        {
            hud.Bank(new LevelReward(0, false, 0, won, false));
            hud.FlyInBanked(new Vector3(body.GetScreenRect().center, 0));
        }
        ShowKeys();
        if (KeysLeft() <= 0 || Opened >= _chests.Count) Finish();
    }

    private static int KeysLeft() => UserDataController.getController().userData?.chestRoomOpenKeyCount ?? 0;

    private void ShowKeys()
    {
        int left = KeysLeft();
        for (int i = 0; i < _keyIcons.Count; i++)
            foreach (var img in _keyIcons[i].GetComponentsInChildren<Image>(true))
                if (img.name != "Hole") img.color = i < left ? UiKit.Gold : UiKit.Muted;
        if (left <= 0)
            foreach (var c in _chests) c.button.interactable = false;
    }

    private void Finish()
    {
        if (_hint != null) _hint.text = "All chests opened!";
        if (closeButton != null) closeButton.gameObject.SetActive(true);
    }

    /// <summary>The room is due when a full row of keys is held; opened over the home screen.</summary>
    public static bool Due()
    {
        var c = UserDataController.getController();
        if (c.userData == null) c.initialize();
        return Rewards.ChestRoomDue(c.userData!);
    }

    /// <summary>Any chest room open in the scene.</summary>
    public static ChestRoomPopup? Current()
    {
        var open = BackNavigation.OpenPopups;
        for (int i = open.Count - 1; i >= 0; i--)
            if (open[i] is ChestRoomPopup room) return room;
        return null;
    }
}
