using System;
using System.Numerics;
using Zendrik.Engine;
using static Zendrik.UiKit;

namespace Zendrik;

/// <summary>
/// The run-long service objects of the loading scene (HUD, application handler, language manager,
/// quality setting, analytics start-up) and the rendered bag of the level-complete screen.
/// </summary>
public static class ServicesBuilder
{
    /// <summary>Font names the host resolves; Latin and Cyrillic share one.</summary>
    public const string LatinFont = "DejaVu Sans";
    public const string ChineseSimplifiedFont = "Noto Sans CJK SC";
    public const string ChineseTraditionalFont = "Noto Sans CJK TC";
    public const string JapaneseFont = "Noto Sans CJK JP";
    public const string KoreanFont = "Noto Sans CJK KR";

    public const int BagTextureSize = 512;

    /// <summary>Everything this part puts into the loading scene, in the order it needs.</summary>
    public static void BuildLoadingSceneServices()
    {
        // Unless the host says which fonts it can draw, only the Latin and Cyrillic one is taken as
        // drawable: other scripts show their English text rather than empty boxes.
        LanguageManager.FontAvailable ??= font => font == LatinFont;
        BuildLanguageManager();
        BuildQualitySetting();
        BuildApplicationHandler();
        BuildSdkInitializer();
        BuildHud();
        BackButton.Build();
    }

    public static LanguageManager BuildLanguageManager()
    {
        var go = new GameObject("LanguageManager");
        go.SetActive(false); // fonts are in place before it starts
        var m = go.AddComponent<LanguageManager>();
        m.EnglishFont = LatinFont;
        m.FrenchFont = LatinFont;
        m.GermenFont = LatinFont;
        m.RussianFont = LatinFont;
        m.ChineseSimplifiedFont = ChineseSimplifiedFont;
        m.ChineseTraditionalFont = ChineseTraditionalFont;
        m.JapaneseFont = JapaneseFont;
        m.KoreanFont = KoreanFont;
        go.SetActive(true);
        return m;
    }

    public static GameQualitySetting BuildQualitySetting()
    {
        var go = new GameObject("GameQualitySetting");
        go.SetActive(false);
        var q = go.AddComponent<GameQualitySetting>();
        q.androidSpecs = Resources.Load<TextAsset>(GameQualitySetting.SpecsPath);
        go.AddComponent<ZKFPSDisplay>();
        go.SetActive(true);
        return q;
    }

    public static ApplicationHandler BuildApplicationHandler()
    {
        if (!Tags.IsDefined(ApplicationHandler.Tag)) Tags.Define(ApplicationHandler.Tag);
        var go = new GameObject("ApplicationHandler");
        go.SetActive(false);
        go.tag = ApplicationHandler.Tag;
        var h = go.AddComponent<ApplicationHandler>();
        go.SetActive(true);
        return h;
    }

    public static SDKInitializer BuildSdkInitializer()
    {
        // the key is a setting read at start, never a value of the scene
        return new GameObject("SDKInitializer").AddComponent<SDKInitializer>();
    }

    // ---------------------------------------------------------------- HUD

    public static HUD BuildHud()
    {
        var root = new GameObject("HUD", null, ui: true);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 30;
        root.AddComponent<CanvasScaler>().screenMatchMode = ScreenMatchMode.Expand; // as the main UI: corners stay corners in landscape
        var hud = root.AddComponent<HUD>();

        // the counter panel hugs the top-right corner and slides out to the right by its width
        var baseGo = Node(root.transform, "CurrencyBase", new Vector2(1, 1), new Vector2(0, -40), new Vector2(360, 110), new Vector2(1, 1));
        var panel = baseGo.AddComponent<Image>();
        panel.color = Shade;
        panel.cornerRadius = 60;
        panel.raycastTarget = false;
        hud.CurrencyBase = panel;

        var icon = Node(baseGo.transform, "CurrencyIcon", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(80, 80), new Vector2(0.5f, 0.5f)).AddComponent<Image>();
        icon.color = Gold;
        icon.cornerRadius = 40;
        icon.raycastTarget = false;
        hud.currencyIcon = icon;

        var count = FixedLabel(baseGo.transform, "CurrencyText", "0", 64, Color.white, new Vector2(225, 0), new Vector2(230, 100), new Vector2(0, 0.5f));
        count.alignment = TextAnchor.MiddleLeft;
        count.fontStyle = FontStyle.Bold;
        hud.CurrencyText = count;

        var won = FixedLabel(baseGo.transform, "CurrencyCountText", "+0", 72, Gold, Vector2.Zero, new Vector2(320, 100), new Vector2(0.5f, 0.5f));
        won.fontStyle = FontStyle.Bold;
        won.gameObject.SetActive(false);
        hud.CurrencyCountText = won;

        // "Level N" in the top bar, between the home screen's atelier button and the counter
        var levelGo = Node(root.transform, "LevelPill", new Vector2(0, 1), new Vector2(365, -52), new Vector2(330, 96), new Vector2(0, 1));
        var levelPill = levelGo.AddComponent<Image>();
        levelPill.color = Shade;
        levelPill.cornerRadius = 48;
        levelPill.raycastTarget = false;
        var levelText = FixedLabel(levelGo.transform, "LevelText", "", 50, Color.white, Vector2.Zero, new Vector2(300, 84), new Vector2(0.5f, 0.5f));
        levelText.fontStyle = FontStyle.Bold;
        levelText.resizeTextForBestFit = true;
        levelText.resizeTextMaxSize = 50;
        levelText.resizeTextMinSize = 26;
        levelGo.AddComponent<LevelLabel>().label = levelText;
        hud.LevelText = levelText;

        // the key slots tuck under the counter, right-aligned with it
        var keysGo = Node(root.transform, "ChestRoomKeysHolder", new Vector2(1, 1), new Vector2(-50, -158), new Vector2(240, 70), new Vector2(1, 1));
        hud.keys = new Toggle[HUD.MaxKeys];
        for (int i = 0; i < HUD.MaxKeys; i++)
            hud.keys[i] = KeySlot(keysGo.transform, i);
        hud.ChestRoomKeysHolder = keysGo;

        var blocker = Stretch(root.transform, "TouchBlocker");
        var shield = blocker.AddComponent<Image>();
        shield.color = new Color(0, 0, 0, 0);
        shield.raycastTarget = true;
        blocker.SetActive(false);
        hud.TouchBlocker = blocker;

        hud.StoreUI = BigPopup<StorePopup>("StoreUI", "Store", new Vector2(960, 1560), (p, card) => p.card = card);
        hud.ChestRoom = BigPopup<ChestRoomPopup>("ChestRoom", "Chest Room", new Vector2(960, 1100), (p, card) => p.card = card);
        hud.SettingsPopup = BigPopup<SettingsPopup>("SettingsPopup", "Settings", new Vector2(960, 1640), (p, card) => p.card = card);
        hud.CollectionUI = BigPopup<CollectionPopup>("CollectionUI", "Collection", new Vector2(960, 1640), (p, card) => p.card = card);
        hud.MysteryStore = Popup("MysteryStore", "Mystery Store", "Coming soon", false);
        hud.NewToolPopup = Popup("NewToolPopup", "New Tool Unlocked!", "Coming soon", true);
        hud.DailyBonusChest = Popup("DailyBonusChest", "Daily Bonus Chest", "Coming soon", true);
        hud.NewLipstickPopup = Popup("NewLipstickPopup", "New Lipstick Unlocked!", "Coming soon", true);
        hud.RateUsPopup = Popup("RateUsPopup", "Rate Us", "Do you enjoy Purselle?", false);

        root.SetActive(true);
        LocalisedText.ApplyTo(root);
        return hud;
    }

    private static Toggle KeySlot(Transform parent, int index)
    {
        var go = Node(parent, "Key" + (index + 1), new Vector2(0, 0.5f), new Vector2(40 + index * 80, 0), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var back = go.AddComponent<Image>();
        back.color = Shade;
        back.cornerRadius = 20;
        back.raycastTarget = false;
        var fill = Node(go.transform, "Key", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(42, 42), new Vector2(0.5f, 0.5f)).AddComponent<Image>();
        fill.color = Gold;
        fill.cornerRadius = 10;
        fill.raycastTarget = false;
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        toggle.graphic = fill;
        toggle.interactable = false;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    /// <summary>What every popup has: its canvas over the HUD, the dimmed backdrop, the card and its titled header.</summary>
    private static (GameObject root, T popup, Image card) PopupFrame<T>(string name, string title, Vector2 cardSize, bool cameraCanvas) where T : HudPopup, new()
    {
        var root = new GameObject(name, null, ui: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 40;
        // the whole card stays on screen in a landscape view too
        root.AddComponent<CanvasScaler>().screenMatchMode = ScreenMatchMode.Expand;
        if (cameraCanvas) canvas.renderMode = RenderMode.ScreenSpaceCamera;
        var popup = root.AddComponent<T>();

        var dim = Stretch(root.transform, "Backdrop").AddComponent<Image>();
        dim.color = Shade;
        dim.raycastTarget = true; // nothing behind the popup takes touches

        var card = Node(root.transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, cardSize, new Vector2(0.5f, 0.5f)).AddComponent<Image>();
        card.color = Paper;
        card.cornerRadius = 60;
        card.raycastTarget = true;

        var head = Node(card.transform, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(cardSize.X, 170), new Vector2(0.5f, 1f)).AddComponent<Image>();
        head.color = Accent;
        head.cornerRadius = 60;
        head.raycastTarget = false;
        var titleText = FixedLabel(head.transform, "Title", title, 72, Color.white, Vector2.Zero, new Vector2(cardSize.X - 120, 150), new Vector2(0.5f, 0.5f));
        titleText.fontStyle = FontStyle.Bold;
        titleText.resizeTextForBestFit = true;
        titleText.resizeTextMaxSize = 72;
        titleText.resizeTextMinSize = 36;
        popup.title = titleText;
        return (root, popup, card);
    }

    /// <summary>The pill-shaped Close button at the card's foot, <paramref name="bottom"/> units up.</summary>
    private static void CloseButton(Image card, HudPopup popup, float bottom, float height)
    {
        var closeGo = Node(card.transform, "CloseButton", new Vector2(0.5f, 0f), new Vector2(0, bottom), new Vector2(420, height), new Vector2(0.5f, 0f));
        var face = closeGo.AddComponent<Image>();
        face.color = Ink;
        face.cornerRadius = height / 2;
        face.raycastTarget = true;
        var close = closeGo.AddComponent<Button>();
        close.targetGraphic = face;
        close.onClick.AddListener(popup.Close);
        popup.closeButton = close;
        var closeText = FixedLabel(closeGo.transform, "Text", "Close", 56, Color.white, Vector2.Zero, new Vector2(400, height - 10), new Vector2(0.5f, 0.5f));
        closeText.fontStyle = FontStyle.Bold;
    }

    /// <summary>A popup template with a large card for <typeparamref name="T"/> to fill when it opens; its close button sits at the card's foot.</summary>
    private static GameObject BigPopup<T>(string name, string title, Vector2 cardSize, Action<T, RectTransform> wire) where T : HudPopup, new()
    {
        using var scope = World.TemplateScope();
        var (root, popup, card) = PopupFrame<T>(name, title, cardSize, cameraCanvas: false);
        CloseButton(card, popup, 40, 120);

        wire(popup, (RectTransform)card.transform);
        LocalisedText.ApplyTo(root);
        return root;
    }

    /// <summary>A popup template: dimmed backdrop, card, title, one line of text and a close button.</summary>
    private static GameObject Popup(string name, string title, string body, bool cameraCanvas)
    {
        using var scope = World.TemplateScope();
        var (root, popup, card) = PopupFrame<HudPopup>(name, title, new Vector2(880, 620), cameraCanvas);

        var line = FixedLabel(card.transform, "Body", body, 52, Ink, new Vector2(0, -10), new Vector2(780, 180), new Vector2(0.5f, 0.5f));
        line.resizeTextForBestFit = true;
        line.resizeTextMaxSize = 52;
        line.resizeTextMinSize = 28;

        CloseButton(card, popup, 50, 130);

        LocalisedText.ApplyTo(root);
        return root;
    }

    // ---------------------------------------------------------------- rendered bag

    /// <summary>
    /// The render rig (far below the play area, seen by its own camera only) under <paramref name="sceneRoot"/>
    /// and the card that shows its texture on <paramref name="levelCompleteScreen"/>: by default centred
    /// between the showcased bag and the continue button; <paramref name="anchor"/> (fractions of the
    /// screen) and <paramref name="size"/> (canvas units) place it elsewhere.
    /// </summary>
    public static RenderedBagView BuildRenderedBagView(Transform? sceneRoot, Transform levelCompleteScreen,
        Vector2? anchor = null, float size = 250f)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), size, "The bag card needs a positive size.");
        ArgumentNullException.ThrowIfNull(levelCompleteScreen);
        int layer = Layers.Define(RenderedBagView.DefaultLayer);
        var rig = BuildRenderRig(sceneRoot, layer);

        // a rounded card in the texture's own background colour
        var go = Node(levelCompleteScreen, "RenderedBag", anchor ?? new Vector2(0.5f, 0.245f), Vector2.Zero, new Vector2(size, size), new Vector2(0.5f, 0.5f));
        go.SetActive(false);
        var card = go.AddComponent<Image>();
        card.color = new Color(Paper.r, Paper.g, Paper.b, 0); // clear until the bag is drawn
        card.cornerRadius = size * 0.11f;
        card.raycastTarget = false;
        var picture = Node(go.transform, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size) * 0.9f, new Vector2(0.5f, 0.5f));
        var image = picture.AddComponent<RawImage>();
        image.color = new Color(1, 1, 1, 0);
        image.raycastTarget = false;
        var view = go.AddComponent<RenderedBagView>();
        view.renderer = rig;
        view.image = image;
        view.frame = card;
        view.texture = new RenderTexture(BagTextureSize, BagTextureSize, 24) { name = "RenderedBag" };
        view.layer = RenderedBagView.DefaultLayer;
        rig.RenderCam!.backgroundColor = Paper;
        go.SetActive(true);
        return view;
    }

    public static RenderToTextur BuildRenderRig(Transform? parent, int layer)
    {
        var go = new GameObject("RenderToTexture", parent);
        go.transform.position = new Vector3(0, -1000, 0);
        var rtt = go.AddComponent<RenderToTextur>();

        var spot = new GameObject("ObjPos", go.transform);
        spot.transform.localPosition = new Vector3(0, 0, 5);
        rtt.ObjPos = spot.transform;

        var camGo = new GameObject("RenderCam", go.transform);
        camGo.transform.localPosition = Vector3.Zero;
        camGo.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0, 10f * MathF.PI / 180f, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Paper;
        cam.cullingMask = 1 << layer;
        cam.depth = -10;
        cam.enabled = false; // switched on when it has a texture to draw into
        rtt.RenderCam = cam;

        var lightGo = new GameObject("Light", go.transform);
        lightGo.transform.localRotation = Quaternion.CreateFromYawPitchRoll(-30f * MathF.PI / 180f, 50f * MathF.PI / 180f, 0);
        var light = lightGo.AddComponent<Light>();
        light.cullingMask = 1 << layer;
        lightGo.SetActive(false);
        rtt.Light = light;
        return rtt;
    }
}
