using System.Numerics;
using Engine;
using Vornak.HyperCasual;

namespace Starlash.Authoring;

/// <summary>The problems of the watched files, across the top of the screen above everything else, while there are any.</summary>
internal sealed class ReloadErrorBanner
{
    /// <summary>Above the pause menu: an author sees the problem whatever the game shows.</summary>
    public const int SortingOrder = 200;

    // The UI font draws lines as given: problems are wrapped to the banner's width here, at a letter width that
    // holds for the paths and messages it shows.
    private const int FontSize = 28;
    private const float LetterWidth = 0.6f * FontSize;
    private const float Padding = 48;
    private const int Most = 4;

    private readonly GameObject root;
    private readonly RectTransform panel;
    private readonly Text text;
    private readonly Canvas canvas;
    private IReadOnlyList<string> problems = [];
    private int wrappedAt;

    public ReloadErrorBanner(Scene scene)
    {
        root = new GameObject("ReloadErrors", scene);
        root.AddComponent<RectTransform>();
        canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(GameScene.CanvasShortSide, 1920);
        scaler.screenMatchMode = ScreenMatchMode.MatchShorterSide;
        panel = ServiceUi.Rect("Panel", root.transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(0, 0));
        panel.pivot = new Vector2(0.5f, 1);
        var back = panel.gameObject.AddComponent<Image>();
        back.color = new Color(0.45f, 0.05f, 0.05f, 0.92f);
        back.raycastTarget = false;
        var label = ServiceUi.Rect("Text", panel, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-Padding, -40));
        text = label.gameObject.AddComponent<Text>();
        text.fontSize = FontSize;
        text.color = Color.white;
        text.alignment = TextAnchor.UpperLeft;
        text.raycastTarget = false;
        root.SetActive(false);
    }

    /// <summary>What the banner shows now; empty while hidden.</summary>
    public string Shown => root.activeSelf ? text.text : "";

    /// <summary>Letters that fit on one line of the banner across the screen as it is now.</summary>
    public int CharactersPerLine => Math.Max(20, (int)((Screen.width / canvas.scaleFactor - Padding) / LetterWidth));

    /// <summary>Shows the problems (the first few, and how many more), or hides the banner when there are none.</summary>
    public void Show(IReadOnlyList<string> problems)
    {
        this.problems = problems;
        root.SetActive(problems.Count > 0);
        if (problems.Count == 0)
            return;
        wrappedAt = CharactersPerLine;
        var lines = new List<string> { "Not reloaded - the game runs on the last good data:" };
        foreach (var p in problems.Take(Most))
            lines.AddRange(Wrap(p, wrappedAt));
        if (problems.Count > Most)
            lines.Add($"... and {problems.Count - Most} more (see the log)");
        text.text = string.Join("\n", lines);
        panel.sizeDelta = new Vector2(0, 40 + lines.Count * FontSize * 1.25f);
    }

    /// <summary>Once a frame: a window that changed width gets the problems wrapped to its new width.</summary>
    public void FollowScreen()
    {
        if (root.activeSelf && CharactersPerLine != wrappedAt)
            Show(problems);
    }

    /// <summary>The text in lines of at most <paramref name="width"/> characters, broken after a space, '/' or '.' where there is one.</summary>
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var rest = text;
        while (rest.Length > width)
        {
            var cut = rest.LastIndexOfAny([' ', '/', '.'], width - 1);
            cut = cut <= 0 ? width : cut + 1;
            lines.Add(rest[..cut].TrimEnd());
            rest = rest[cut..].TrimStart();
        }
        lines.Add(rest);
        return lines;
    }
}
