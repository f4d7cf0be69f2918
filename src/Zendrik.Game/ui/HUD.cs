/*
 * Shows the saved coin and key counts and lets the display lag behind the record while winnings
 * fly in. The record changes first; Bank then notes how much of it UpdateHUD must hold back, and
 * FlyInBanked clears that amount, starts the animations and schedules the redraw. addCurrency and
 * CollectKey skip banking: they write the record, animate, and refresh afterwards. One instance
 * survives scene loads and is reached through the static hud, which lives in per-world state.
 * Popups are separate copies of inspector templates, some of them drawn through the main camera.
 */
using System;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.Engine.Tweening;

namespace Zendrik;

/// <summary>
/// The persistent overlay: the currency counter, the fly-ins that bring won currency and keys into it,
/// the touch blocker, and the popups opened from their templates. One per run.
/// </summary>
public class HUD : Behaviour
{
    public const int MaxKeys = 3;
    public const int FlyingIcons = 30;
    /// <summary>
    /// Equals the first coin icon's trip in CurrencyFlyIn: 0.3 s scattering plus 0.5 s homing. The
    /// last of the 30 icons starts 0.29 s later, so the number begins to roll while coins are still
    /// landing. Change these times together.
    /// </summary>
    public const float CounterDelay = 0.8f;

    public Image? CurrencyBase;
    public Text? CurrencyText;
    public Image? currencyIcon;
    public Text? CurrencyCountText;
    public GameObject? StoreUI;
    public GameObject? ChestRoom;
    public GameObject? TouchBlocker;
    public GameObject? ChestRoomKeysHolder;
    public Toggle[] keys = Array.Empty<Toggle>();

    public GameObject? MysteryStore;
    public GameObject? SettingsPopup;
    public GameObject? NewToolPopup;
    public GameObject? DailyBonusChest;
    public GameObject? NewLipstickPopup;
    public GameObject? RateUsPopup;
    public GameObject? CollectionUI;

    /// <summary>"Level N" in the top bar.</summary>
    public Text? LevelText;

    public static HUD? hud { get => S.hud; set => S.hud = value; }

    // paid into the record at the level's end, shown only when they have flown in
    [NonSerialized] private long _bankedCoins;
    [NonSerialized] private int _bankedKeys;

    /// <summary>Coins and keys already in the record that the counter and the slots do not show yet.</summary>
    public long BankedCoins => _bankedCoins;
    public int BankedKeys => _bankedKeys;

    /// <summary>
    /// Initialises the record on first access, so HUD methods can run before other code has loaded
    /// it.
    /// </summary>
    private static UserData Data
    {
        get
        {
            var c = UserDataController.getController();
            if (c.userData == null) c.initialize();
            return c.userData!;
        }
    }

    protected override void Awake()
    {
        // A second HUD removes itself before it registers or marks itself persistent, so the first
        // one keeps its references and banked amounts.
        if (hud != null && hud != this)
        {
            Destroy(gameObject);
            return;
        }
        hud = this;
        DontDestroyOnLoad(gameObject);
        if (PlayerPrefs.GetInt(Zendrik.SettingsPopup.FullScreenKey, 0) == 1) Screen.fullScreen = true;
    }

    protected override void Start()
    {
        if (ReferenceEquals(hud, this)) UpdateHUD();
    }

    protected override void OnDestroy()
    {
        // Compares references so that a discarded duplicate does not unregister the surviving HUD
        // as it is destroyed.
        if (ReferenceEquals(hud, this)) hud = null;
    }

    public void UpdateHUD()
    {
        var data = Data;
        // Keys still to fly in stay unlit: with 3 in the record and 1 banked, the first two slots
        // are on. The clamp keeps the count within the slots when the record holds more keys than
        // there are toggles, or fewer than are banked.
        int held = Math.Clamp(data.chestRoomOpenKeyCount - _bankedKeys, 0, keys.Length);
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != null) keys[i].SetIsOnWithoutNotify(i < held);
        if (CurrencyText == null) return;
        var shown = GlobalUtils.FormatEveryThirdPower(Math.Max(0, data.primaryCurrency - _bankedCoins), 10000);
        CurrencyText.DOKill(); // a newer count replaces one still being revealed
        CurrencyText.DOText(shown, 0.5f, true, ScrambleMode.Numerals);
    }

    /// <summary>A level's pay is in the record; the counter and the slots keep the old figures until it flies in.</summary>
    public void Bank(LevelReward reward)
    {
        // Amounts add up until a flight or ShowRecord clears them: banking 50 and then 30 gives a
        // single "+80". The record must already contain the pay, because UpdateHUD subtracts these
        // figures from it.
        _bankedCoins += reward.Coins;
        if (reward.Key) _bankedKeys++;
    }

    /// <summary>Flies everything banked into the counter and the key slots from screen point <paramref name="startPos"/>.</summary>
    public void FlyInBanked(Vector3 startPos)
    {
        long coins = _bankedCoins;
        int newKeys = _bankedKeys;
        if (coins <= 0 && newKeys <= 0) return;
        // Cleared before the delayed UpdateHUD, which then shows the full record. A second call
        // finds nothing banked and returns without another flight.
        _bankedCoins = 0;
        _bankedKeys = 0;
        // The cap limits the figure on the flying label; the record and the counter keep the full
        // long value.
        if (coins > 0) CurrencyFlyIn((int)Math.Min(coins, int.MaxValue), startPos);
        int held = Math.Clamp(Data.chestRoomOpenKeyCount, 0, keys.Length);
        // New keys fill the highest lit slots, going backwards: with 3 held and 2 new, the first
        // flies to keys[2] and the second, 0.15 s later, to keys[1]. The held - k test stops the
        // index falling below zero.
        for (int k = 0; k < newKeys && held - k >= 1; k++)
            FlyKey(startPos, keys[held - k - 1], k * 0.15f);
        // the counter and the slots change as the icons arrive
        Invoke(nameof(UpdateHUD), CounterDelay);
    }

    private void FlyKey(Vector3 from, Toggle slot, float delay)
    {
        if (keys.Length == 0 || keys[0] == null || slot == null) return;
        // The first toggle serves as the model for the flying key. The copy is parented to the HUD
        // and destroyed on arrival; the slot itself lights through the caller's delayed UpdateHUD.
        var flying = Instantiate(keys[0].gameObject, transform, false);
        flying.GetComponent<Toggle>()!.isOn = true;
        flying.transform.position = new Vector3(from.X, from.Y, 0);
        Tweens.Sequence()
            .AppendInterval(delay)
            .Append(flying.transform.DOMove(slot.transform.position, 0.6f).SetEase(Ease.InBack))
            .OnComplete(() => Destroy(flying));
    }

    /// <summary>Forgets what was banked (the record was replaced, as by a reset) and shows the record as it is.</summary>
    public void ShowRecord()
    {
        _bankedCoins = 0;
        _bankedKeys = 0;
        UpdateHUD();
    }

    public void addCurrency(int amount, Vector3 startPos)
    {
        if (amount == 0) return;
        // The record is updated before any animation, so the coins count even if the flight is cut
        // short. Nothing is banked here: an UpdateHUD from elsewhere during the flight would show
        // the new total early.
        UserDataController.getController().addPrimaryCurrency(amount);
        // A start point at the origin, within about 0.00001 units, means there is no place to fly
        // from, so the counter changes at once.
        if (Vector3.DistanceSquared(startPos, Vector3.Zero) <= 1e-10f)
        {
            UpdateHUD();
            return;
        }
        CurrencyFlyIn(amount, startPos);
        Invoke(nameof(UpdateHUD), CounterDelay);
    }

    /// <summary>
    /// Purely visual: it touches neither the record nor the counter. The label and the icons are
    /// guarded separately, so either can be missing and the other still plays.
    /// </summary>
    private void CurrencyFlyIn(int amount, Vector3 p)
    {
        if (CurrencyCountText != null && CurrencyText != null)
        {
            var label = Instantiate(CurrencyCountText, CurrencyText.transform.parent, false);
            label.text = "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.gameObject.SetActive(true);
            label.transform.localScale = Vector3.Zero;
            label.transform.position = p;
            var go = label.gameObject;
            Tweens.Sequence()
                .Append(label.transform.DOScale(1f, 0.5f))
                .Append(label.transform.DOMove(p + new Vector3(0, 300, 0), 1f))
                .OnComplete(() => Destroy(go, 0.1f));
        }

        if (currencyIcon == null) return;
        var size = currencyIcon.rectTransform.rect;
        float w = size.width, h = size.height;
        // Read once for the whole burst, so icons already in flight do not follow the counter if
        // it moves.
        var target = currencyIcon.transform.position;
        for (int i = 0; i < FlyingIcons; i++)
        {
            var icon = Instantiate(currencyIcon, transform, false);
            icon.gameObject.SetActive(true);
            icon.transform.position = p;
            // Icons burst up to three icon sizes from the start point in each direction before
            // homing in; a 40 by 40 icon scatters within 120 units either way.
            float dy = Rng.Range(-3f * h, 3f * h);
            float dx = Rng.Range(-3f * w, 3f * w);
            var go = icon.gameObject;
            Tweens.Sequence()
                .AppendInterval(i * 0.01f)
                .Append(icon.transform.DOMove(p + new Vector3(dx, dy, 0), 0.3f).SetEase(Ease.OutSine))
                .Append(icon.transform.DOMove(target, 0.5f).SetEase(Ease.InSine))
                .OnComplete(() => Destroy(go, 0.1f));
        }
    }

    public void CollectKey(GameObject keyObj)
    {
        ArgumentNullException.ThrowIfNull(keyObj);
        keyObj.SetActive(false);
        var data = Data;
        // With a full set the pickup still disappears, but no key is added and nothing flies.
        if (data.chestRoomOpenKeyCount >= MaxKeys) return;
        AddKeys(1);
        data.lastKeyCollectedLevel = data.level;
        // AddKeys saved before lastKeyCollectedLevel was set, so this second save is what stores
        // the level.
        UserDataController.getController().SaveToLocal();

        int count = data.chestRoomOpenKeyCount;
        if (keys.Length == 0 || keys[0] == null || count < 1) return;
        // The count already includes this key, so the second key aims at keys[1]; the minimum
        // keeps the index inside the array.
        var slot = keys[Math.Min(count, keys.Length) - 1];
        var flying = Instantiate(keys[0].gameObject, transform, false);
        flying.GetComponent<Toggle>()!.isOn = true;
        var screen = Camera.main != null ? Camera.main.WorldToScreenPoint(keyObj.transform.position) : keyObj.transform.position;
        flying.transform.position = new Vector3(screen.X, screen.Y, 0);
        Tweens.Sequence()
            .Append(flying.transform.DOMove(slot.transform.position, 0.6f).SetEase(Ease.InBack))
            .OnComplete(() =>
            {
                Destroy(flying);
                UpdateHUD();
            });
    }

    /// <summary>
    /// Applies no cap of its own; CollectKey checks MaxKeys first. Like UseKey, it saves but does
    /// not redraw, so the slots change at the next UpdateHUD.
    /// </summary>
    public void AddKeys(int count)
    {
        Data.chestRoomOpenKeyCount += count;
        UserDataController.getController().SaveToLocal();
    }

    public void UseKey(int c)
    {
        Data.chestRoomOpenKeyCount -= c;
        UserDataController.getController().SaveToLocal();
    }

    public void ShowCurrencyBase(bool v)
    {
        if (CurrencyBase == null) return;
        var rt = CurrencyBase.rectTransform;
        // Hiding shifts the panel along x by its own sizeDelta.X: 240 wide moves from 0 to 240,
        // and showing brings it back to 0.
        rt.DOAnchorPosX(v ? 0f : rt.sizeDelta.X, 0.3f).SetEase(Ease.InOutSine);
    }

    public void BlockTouches() => TouchBlocker?.SetActive(true);

    public void RemoveTouchBlocks() => TouchBlocker?.SetActive(false);

    public void OnHome()
    {
        if (CurrencyText != null) CurrencyText.color = new Color(1, 1, 1, 1);
        ChestRoomKeysHolder?.SetActive(false);
        RemoveTouchBlocks();
    }

    public void OnGamweOver()
    {
        if (CurrencyText != null) CurrencyText.color = new Color(0, 0, 0, 1);
    }

    public void OpenChestRoom()
    {
        Open(ChestRoom);
        if (CurrencyText != null) CurrencyText.color = new Color(1, 1, 1, 1);
        // The key row stays hidden after the chest room closes, until HomeScreen.Start or a
        // closing LevelCompleteScreen shows it again.
        ChestRoomKeysHolder?.SetActive(false);
    }

    /// <summary>Shows or hides the "Level N" pill of the top bar.</summary>
    public void ShowLevelPill(bool v) => LevelText?.transform.parent?.gameObject.SetActive(v);

    public void OpenStore() => Open(StoreUI);

    public void OpenSettings() => Open(SettingsPopup);

    public void OpenCollection() => Open(CollectionUI);

    public void OpenMiniStore() => Open(MysteryStore);

    public void ShowRateUsPopup() => Open(RateUsPopup);

    public void NewToolUnlockedPopup() => ThroughMainCamera(Open(NewToolPopup), 2.8f);

    public void NewLipstickRVUnlockPopup() => ThroughMainCamera(Open(NewLipstickPopup), 1f);

    public void OpenDailyBonusChest() => ThroughMainCamera(Open(DailyBonusChest), null);

    /// <summary>A copy of <paramref name="template"/> at the top of the scene; the HUD keeps no reference to it.</summary>
    private static GameObject? Open(GameObject? template)
    {
        if (template == null) return null;
        var copy = Instantiate(template);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>
    /// Accepts the null that Open returns for an unassigned template, so callers can chain the two
    /// without a check. A null planeDistance keeps the distance set in the template.
    /// </summary>
    private static void ThroughMainCamera(GameObject? popup, float? planeDistance)
    {
        var canvas = popup?.GetComponent<Canvas>();
        if (canvas == null) return;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = Camera.main;
        if (planeDistance is float d) canvas.planeDistance = d;
    }

    /// <summary>
    /// Drops the registration without destroying the object, so the next HUD to wake can take the
    /// place.
    /// </summary>
    internal static void ResetForTests() => hud = null;

    // per-world state (see WorldContext); the members above read it through S
    private static readonly ContextSlot<State> Slot = new(() => new State());
    private static State S => Slot.Value;

    private sealed class State
    {
        public HUD? hud;
    }
}
