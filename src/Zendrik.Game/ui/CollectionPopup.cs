/*
 * Builds a three-by-three grid of cells once, then refills the same cells for each page. ShowPage
 * is the hub: it stops the running coroutine, frees the old page's textures, writes the labels and
 * starts RenderThumbnails for the bags on show. That coroutine has Subject build a coloured copy
 * of each bag, passes it to the rig and puts the resulting texture into the bag's cell. The
 * textures on show belong to this class, which releases them on each page change and on
 * destruction.
 */
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Zendrik.Engine;
using Zendrik.ScrapeGame;

namespace Zendrik;

/// <summary>
/// The collection: every finished bag, newest first, nine to a page, each drawn in its own colours by the
/// render-to-texture rig (one bag a frame) with its level and model name beneath.
/// </summary>
public class CollectionPopup : HudPopup
{
    public const int Columns = 3;
    public const int Rows = 3;
    public const int PerPage = Columns * Rows;
    public const int ThumbnailSize = 256;

    public RectTransform? card;

    private readonly List<(RawImage picture, Text level, Text model, GameObject cell)> _cells = new();
    /// <summary>
    /// Textures taken over from the rig for the page on show; ReleaseTextures destroys them.
    /// </summary>
    private readonly List<RenderTexture> _textures = new();
    private RenderToTextur? _rig;
    /// <summary>
    /// Passed to every RenderItem call and kept across pages, so it is destroyed only in OnDestroy.
    /// </summary>
    private RenderTexture? _format;
    private Text? _page;
    private Text? _empty;
    private int _pageIndex;
    private Coroutine? _rendering;

    /// <summary>
    /// Counts from zero; the label shows it plus one.
    /// </summary>
    public int Page => _pageIndex;
    /// <summary>
    /// Rounds up: 9 bags give (9 + 8) / 9 = 1 page, 10 give 2. An empty collection still counts as
    /// one page, which keeps the clamp in ShowPage valid.
    /// </summary>
    public int PageCount => System.Math.Max(1, (BagCollection.Bags.Count + PerPage - 1) / PerPage);
    /// <summary>Thumbnails drawn so far on this page.</summary>
    public int Rendered { get; private set; }
    public IReadOnlyList<(RawImage picture, Text level, Text model, GameObject cell)> Cells => _cells;

    protected override void Start()
    {
        if (card == null) return;
        var t = card.transform;
        int layer = Layers.Define(RenderedBagView.DefaultLayer);
        _rig = ServicesBuilder.BuildRenderRig(transform, layer);
        _rig.transform.position = new Vector3(0, -3000, 0);
        _format = new RenderTexture(ThumbnailSize, ThumbnailSize, 24) { name = "CollectionThumbnail" };

        for (int i = 0; i < PerPage; i++)
        {
            // Columns fall at x -300, 0 and 300, rows at y 440, 40 and -360; cell 5 (column 2, row
            // 1) sits at (300, 40).
            float x = (i % Columns - 1) * 300;
            float y = 440 - (i / Columns) * 400;
            var cell = UiKit.Rounded(t, "Bag" + (i + 1), new Vector2(x, y), new Vector2(284, 384), Color.white, 34);
            var picture = UiKit.Node(cell.transform, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(250, 250)).AddComponent<RawImage>();
            picture.raycastTarget = false;
            var level = UiKit.Label(cell.transform, "Level", "", 38, UiKit.Ink, new Vector2(0, -110), new Vector2(260, 50), bold: true);
            var model = UiKit.Label(cell.transform, "Model", "", 32, UiKit.Ink, new Vector2(0, -156), new Vector2(260, 44));
            _cells.Add((picture, level, model, cell.gameObject));
        }
        _empty = UiKit.Label(t, "Empty", "Finish a bag to start your collection", 48, UiKit.Ink, new Vector2(0, 100), new Vector2(800, 200));
        // The page index is read at the press, not when the button is built. A press past either
        // end is clamped and redraws the same page.
        UiKit.TextButton(t, "Previous", "‹", new Vector2(-300, -606), new Vector2(120, 90), UiKit.Ink, Color.white, () => ShowPage(_pageIndex - 1), 70);
        UiKit.TextButton(t, "Next", "›", new Vector2(300, -606), new Vector2(120, 90), UiKit.Ink, Color.white, () => ShowPage(_pageIndex + 1), 70);
        _page = UiKit.Label(t, "Page", "", 44, UiKit.Ink, new Vector2(0, -606), new Vector2(300, 80));
        LocalisedText.ApplyTo(gameObject);
        ShowPage(0);
    }

    /// <summary>
    /// Accepts any number and clamps it to the existing pages.
    /// </summary>
    public void ShowPage(int page)
    {
        page = System.Math.Clamp(page, 0, PageCount - 1);
        _pageIndex = page;
        // Must come before the release: a coroutine still running would go on putting the old
        // page's bags into cells that now belong to the new one.
        if (_rendering != null) StopCoroutine(_rendering);
        ReleaseTextures();
        var bags = BagCollection.Bags;
        if (_empty != null) _empty.gameObject.SetActive(bags.Count == 0);
        if (_page != null) _page.text = PageCount > 1 ? $"{page + 1} / {PageCount}" : "";
        var shown = new List<(CollectedBag bag, int cell)>();
        for (int i = 0; i < _cells.Count; i++)
        {
            // With 20 bags, page 0 starts at bag 19 and page 2 at bag 1; there cell 1 shows bag 0
            // and cell 2 gets -1, so it is hidden.
            int k = bags.Count - 1 - (page * PerPage + i); // newest first
            var (picture, level, model, cell) = _cells[i];
            cell.SetActive(k >= 0);
            // The old texture has just been destroyed, so the cell lets go of it and stays
            // transparent until its new thumbnail is ready.
            picture.texture = null;
            picture.color = new Color(1, 1, 1, 0);
            if (k < 0) continue;
            level.text = UiKit.Format(LevelLabel.Key, bags[k].level);
            model.text = ModelTitle(bags[k].model);
            UiKit.UseLanguageFont(level);
            shown.Add((bags[k], i));
        }
        Rendered = 0;
        _rendering = StartCoroutine(RenderThumbnails(shown));
    }

    /// <summary>"mini_tote" shows as "Mini tote".</summary>
    public static string ModelTitle(string model)
    {
        // A name made only of separators trims to nothing and is returned unchanged, which also
        // keeps s[0] from failing.
        var s = model.Replace('_', ' ').Replace('-', ' ').Trim();
        return s.Length == 0 ? model : char.ToUpperInvariant(s[0]) + s[1..];
    }

    // one bag a frame: the copy must stay in place until the host has drawn it into its texture
    private IEnumerator RenderThumbnails(List<(CollectedBag bag, int cell)> shown)
    {
        foreach (var (bag, cellIndex) in shown)
        {
            var subject = Subject(bag);
            // A skipped bag keeps its labels but no picture, uses no frame and is not counted in
            // Rendered.
            if (subject == null || _rig == null || _format == null) continue;
            // The rig's object from the previous bag stays until here; the last one of a page goes
            // in ReleaseTextures.
            if (_rig.renderobj != null) DestroyImmediate(_rig.renderobj);
            try
            {
                _rig.RenderItem(subject, _format, RenderedBagView.DefaultLayer, 1f, Vector3.Zero, false, true);
            }
            finally
            {
                // Removes the source copy even when rendering throws.
                DestroyImmediate(subject);
            }
            var texture = _rig.renderTxtr!;
            _rig.renderTxtr = null; // ours to release, not the rig's
            _textures.Add(texture);
            var picture = _cells[cellIndex].picture;
            picture.texture = texture;
            picture.color = Color.white;
            Rendered++;
            yield return null;
        }
    }

    /// <summary>The bag's base in its stored colours, without the colour animation of a level's base; null for a model that is gone.</summary>
    public static GameObject? Subject(CollectedBag bag)
    {
        var template = Resources.Load<GameObject>(ScrapeObject.BasePathPrefix + bag.model);
        if (template == null) return null;
        var copy = Instantiate(template);
        var final = copy.GetComponent<ScrapBaseFinal>();
        if (final != null) DestroyImmediate(final); // it would turn the regions white when it starts
        var renderer = copy.GetComponent<Renderer>();
        if (renderer == null)
        {
            DestroyImmediate(copy);
            return null;
        }
        var mats = renderer.materials;
        // Colours pair with materials by position. Surplus entries on either side are ignored, and
        // a colour that can't be read leaves the template's own.
        for (int i = 0; i < mats.Length && i < bag.colors.Count; i++)
            if (mats[i] != null && BagCollection.TryColour(bag.colors[i], out var c)) mats[i]!.color = c;
        return copy;
    }

    /// <summary>
    /// Detaches and switches off the camera before destroying the textures, so that it no longer
    /// targets one of them.
    /// </summary>
    private void ReleaseTextures()
    {
        if (_rig != null)
        {
            if (_rig.renderobj != null) DestroyImmediate(_rig.renderobj);
            if (_rig.RenderCam != null)
            {
                _rig.RenderCam.targetTexture = null;
                _rig.RenderCam.enabled = false;
            }
        }
        foreach (var t in _textures)
        {
            t.Release();
            DestroyImmediate(t);
        }
        _textures.Clear();
    }

    protected override void OnDestroy()
    {
        ReleaseTextures();
        if (_format != null) DestroyImmediate(_format);
    }
}
