using System.Globalization;
using System.Numerics;
using Servanto.core;
using Servanto.station;
using Servanto.Ui;
using Servanto.Ui.Rendering;
using static Servanto.layout.LayoutParts;

namespace Servanto.layout;

/// <summary>Where one card goes on a page: its column, its top, how many columns it spans and its height.</summary>
public readonly record struct CardPlace(int Column, float Top, int Span, float Height);

/// <summary>
/// The station's waiting orders as cards, in arrival order down the columns; more than a page
/// holds are paged with "+N weitere". A card never breaks across pages: one too tall for a column
/// spreads its lines over the next columns beside it.
/// </summary>
public static class KitchenDisplayLayout
{
    private const float TopBarHeight = 130;
    private const float Gap = 16;
    private const float HeadRow = 84;

    /// <summary>Room for the head's buttons at their widest: all four beside each other.</summary>
    private const float HeadButtons = 260 + 300 + 220 + 200 + 280 + 4 * Gap;
    private const float BottomStrip = 60;

    /// <summary>The room below the cards, over the station's hint line.</summary>
    public const float Bottom = Gap + BottomStrip + Gap;

    public const float TopInset = TopBarHeight + Gap;

    public const float SideInset = Gap;

    /// <summary>Narrowest card: "2 x Currywurst" in line type stays on one row.</summary>
    public const float MinCardWidth = 310;

    /// <summary>Line type in canvas units: 24 pixels at 1280×800, where the canvas is shown at two thirds.</summary>
    public const float LineFontSize = 36;

    public const float LineHeight = 46;

    /// <summary>The card's head: its key and number beside "Fertig", then table, waiter and age.</summary>
    public const float CardHead = 150;

    private const float CardPadding = 12;

    /// <summary>Average advance of a character of the line type, as a share of its size; on the high side so that a guess never overflows.</summary>
    private const float CharWidth = 0.6f;

    public static readonly Color32 Amber = new(230, 145, 0);

    /// <summary>
    /// Builds the display under the station screen and its switch in the station menu; the screen
    /// shows it in place of the count, the fetch button and the printer while the mode is on.
    /// </summary>
    public static KitchenDisplay Build(ServantoApp app, StationScreen station)
    {
        var display = app.Add(new KitchenDisplay());
        var root = new Node("KitchenDisplay");
        station.Root.AddChild(root);
        root.Stretch(Gap, TopBarHeight + Gap, Gap, Bottom);
        // Behind the menus and dialogs of the station screen, which come later.
        root.SetSiblingIndex(station.Root.Find("StationHinweis")!.GetSiblingIndex());

        var head = new Node("KitchenHead");
        root.AddChild(head);
        head.TopBand(HeadRow);
        // A warning beside the count may take a second row.
        var status = Label(head, "KitchenStatus", "", Theme.Ink, 40, Alignment.MiddleLeft).Fit(24);
        status.Node.Stretch(0, 0, HeadButtons + Gap, 0);
        var buttons = new Node("KitchenButtons");
        head.AddChild(buttons);
        buttons.AnchorMin = new Vector2(1, 0);
        buttons.AnchorMax = new Vector2(1, 1);
        buttons.Pivot = new Vector2(1, 0.5f);
        buttons.SizeDelta = new Vector2(HeadButtons, 0);
        UiBuilder.Horizontal(buttons, Gap).ChildAlignment = Alignment.MiddleRight;
        head = buttons;
        var undo = Button(head, "KitchenUndo", "Rückgängig", Theme.Stop, Theme.Surface, 260);
        var recap = Button(head, "KitchenRecap", "Zusammenfassung", Theme.ButtonFace, Theme.Ink, 300);
        var recent = Button(head, "KitchenRecent", "Erledigt", Theme.ButtonFace, Theme.Ink, 220);
        var back = Button(head, "KitchenBack", "Zurück", Theme.ButtonFace, Theme.Ink, 200);
        var more = Button(head, "KitchenMore", "", Theme.Accent, Theme.Surface, 280);

        var cards = new Node("KitchenCards");
        root.AddChild(cards);
        cards.Stretch(0, HeadRow + Gap, 0, 0);

        var list = RecentList(station.Root);
        var view = root.AddComponent(new KitchenDisplayView(display, station, root, cards, status, more, back, undo)
        {
            Strip = () => app.Get<Servanto.device.OutboxStatus>()?.strip,
        });
        undo.GetComponent<Button>()!.OnClick.AddListener(display.Undo);
        recent.GetComponent<Button>()!.OnClick.AddListener(() => list.Open("Zuletzt erledigt", display.Recent.Count == 0
            ? "Noch keine Bestellung erledigt."
            : string.Join("\n", display.Recent.Select(c =>
                $"Nr. {c.OrderNumber} · Tisch {c.Tisch} · {c.Kellner}: " + string.Join(", ", c.Lines.SelectMany(LineTexts))))));
        recap.GetComponent<Button>()!.OnClick.AddListener(() => app.Require<Servanto.backend.SupabaseManager>().GetRecap());
        display.RecapReady += () => list.Open("Zusammenfassung", display.Recap.Count == 0
            ? "Noch nichts bestellt."
            : string.Join("\n", display.Recap.GroupBy(i => i.station).Select(g =>
                g.Key + ": " + string.Join(", ", g.Select(i => i.anzahl.ToString(CultureInfo.InvariantCulture) + " x " + i.name)))));
        back.GetComponent<Button>()!.OnClick.AddListener(display.PreviousPage);
        more.GetComponent<Button>()!.OnClick.AddListener(() => display.NextPage(view.PageCount));
        root.AddComponent<CharacterKeys>().OnCharacter = c =>
        {
            if (c == '0')
            {
                display.Undo();
            }
            else if (c is >= '1' and <= '9')
            {
                display.Finish(c - '1');
            }
        };

        AdminLayout.MenuRow(station.Root.Find("stationSettings"), "KitchenMode", KitchenDisplay.ModeCaption, () =>
        {
            station.Root.Find("stationSettings")!.SetActive(false);
            display.SetActive(!display.Active);
        });
        view.Show();
        return display;
    }

    private static Node Button(Node parent, string name, string caption, Color32 background, Color32 foreground, float width)
    {
        var node = TextButton(parent, name, caption, background, foreground, 36, cornerRadius: 12, minSize: 22);
        Fixed(node, width, Theme.MinTouch + 6);
        return node;
    }

    /// <summary>
    /// How many rows of line type the text takes in a card's line column of <paramref name="width"/>,
    /// wrapped at spaces as the toolkit wraps it; without a measurer, by a generous guess per character.
    /// </summary>
    // Run once per poll, every few seconds: compiled for speed at once rather than after many polls.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static int Rows(string text, float width, ITextMeasurer? measurer)
    {
        if (measurer == null)
        {
            int perRow = Math.Max(1, (int)(width / (LineFontSize * CharWidth)));
            return Math.Max(1, (text.Length + perRow - 1) / perRow);
        }

        // A little room to spare, so that a rounding in the drawing never wraps a row the count did not.
        float room = width * 0.95f;
        float space = measurer.MeasureWidth(" ", LineFontSize, FontStyle.Regular);
        int rows = 1;
        float used = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            float w = measurer.MeasureWidth(word, LineFontSize, FontStyle.Regular);
            float needed = used > 0 ? used + space + w : w;
            if (needed <= room)
            {
                used = needed;
                continue;
            }

            if (used > 0)
            {
                rows++;
            }

            // A word wider than the column is broken across rows of its own.
            int more = Math.Max(0, (int)MathF.Ceiling(w / room) - 1);
            rows += more;
            used = w - more * room;
        }

        return rows;
    }

    /// <summary>What a card shows for one line: quantity and name with the voucher mark, then the extra text.</summary>
    public static IEnumerable<string> LineTexts(Bill line)
    {
        yield return line.itemAnzahl.ToString(CultureInfo.InvariantCulture) + " x " + line.itemName + (line.itemGutschein ? " (GUTSCHEIN)" : "");
        if (line.itemZusatz.Trim().Length > 0)
        {
            yield return "– " + line.itemZusatz.Trim();
        }
    }

    /// <summary>The rows of a card's lines, each as text and its height.</summary>
    private static List<(string Text, float Height)> Rows(DisplayCard card, float width, ITextMeasurer? measurer) =>
        card.Lines.SelectMany(LineTexts).Select(t => (t, Rows(t, width, measurer) * LineHeight)).ToList();

    /// <summary>
    /// Places the cards from <paramref name="start"/> on one page of <paramref name="columns"/>
    /// columns of <paramref name="height"/>, in arrival order: each in the leftmost column with room
    /// below the cards already there, so that short cards fill the gaps; a card too tall for a
    /// column takes empty columns side by side. The page ends at the first card that finds no room,
    /// so no later order is shown before an earlier one.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static List<CardPlace> Place(IReadOnlyList<DisplayCard> cards, int start, int columns, float columnWidth, float height,
        ITextMeasurer? measurer = null)
    {
        var places = new List<CardPlace>();
        var tops = new float[columns];
        float lineWidth = columnWidth - 2 * CardPadding;
        for (int i = start; i < cards.Count; i++)
        {
            var rows = Rows(cards[i], lineWidth, measurer);
            float whole = CardHead + rows.Sum(r => r.Height) + CardPadding;
            int span = 1;
            float cardHeight = whole;
            if (whole > height)
            {
                // Too tall for one column: its lines run on in the columns beside it.
                span = 2;
                while (span < columns && SpreadHeight(rows, span, height) > height)
                {
                    span++;
                }

                cardHeight = Math.Min(height, SpreadHeight(rows, span, height));
            }

            int column = -1;
            for (int c = 0; c + span <= columns && column < 0; c++)
            {
                bool free = span == 1 ? tops[c] == 0 || tops[c] + cardHeight <= height : Enumerable.Range(c, span).All(k => tops[k] == 0);
                if (free)
                {
                    column = c;
                }
            }

            if (column < 0)
            {
                if (places.Count > 0)
                {
                    break;
                }

                // Wider than the page: alone on a page of its own, as much of it as fits.
                column = 0;
                span = columns;
            }

            places.Add(new CardPlace(column, tops[column], span, cardHeight));
            for (int k = column; k < column + span; k++)
            {
                tops[k] = span > 1 ? height + Gap : tops[k] + cardHeight + Gap;
            }
        }

        return places;
    }

    /// <summary>The card's height when its rows fill <paramref name="span"/> columns one after the other.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float SpreadHeight(List<(string Text, float Height)> rows, int span, float height)
    {
        float room = height - CardHead - CardPadding;
        int column = 0;
        float used = 0, tallest = 0;
        foreach (var (_, h) in rows)
        {
            if (used > 0 && used + h > room)
            {
                column++;
                used = 0;
            }

            used += h;
            tallest = Math.Max(tallest, used);
        }

        return column < span ? CardHead + tallest + CardPadding : float.MaxValue;
    }

    /// <summary>How many columns a page of <paramref name="width"/> holds.</summary>
    public static int Columns(float width) => Math.Max(1, (int)((width + Gap) / (MinCardWidth + Gap)));

    /// <summary>A read-only list over the screen: the last finished orders, or the recap.</summary>
    private static ListDialog RecentList(Node screen)
    {
        var dim = Panel(screen, "KitchenRecentList", new Color32(0, 0, 0, 150));
        dim.Stretch();
        dim.SetActive(false);
        var box = Panel(dim, "KitchenRecentBox", Theme.Surface);
        box.GetComponent<Image>()!.CornerRadius = 18;
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 980));
        var title = Label(box, "KitchenRecentTitle", "Zuletzt erledigt", Theme.Ink, 46, Alignment.MiddleCenter);
        title.Style = FontStyle.Bold;
        title.Node.TopBand(80, top: 16);
        var text = Label(box, "KitchenRecentText", "", Theme.Ink, 30, Alignment.UpperLeft).Fit(18);
        text.Node.Stretch(32, 110, 32, 130);
        var close = TextButton(box, "CloseKitchenRecent", "Schließen", Theme.ButtonFace, Theme.Ink, 36, cornerRadius: 12);
        close.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, -24), new Vector2(320, 84));
        close.AnchorMin = new Vector2(0.5f, 1);
        close.AnchorMax = new Vector2(0.5f, 1);
        close.Pivot = new Vector2(0.5f, 1);
        close.GetComponent<Button>()!.OnClick.AddListener(() => dim.SetActive(false));
        UiBuilder.DialogKeys(dim, "CloseKitchenRecent");
        return new ListDialog(dim, title, text);
    }

    private sealed class ListDialog(Node dim, Text title, Text text)
    {
        public void Open(string heading, string body)
        {
            title.Value = heading;
            text.Value = body;
            dim.SetActive(true);
        }
    }
}

/// <summary>Draws the display's cards when they change and keeps the ages current.</summary>
public sealed class KitchenDisplayView(KitchenDisplay display, StationScreen station, Node root, Node cards, Text status, Node more, Node back, Node undo)
    : Component
{
    private const float Gap = 16;

    /// <summary>A card's nodes as drawn, and what they were drawn for.</summary>
    private sealed class Drawn
    {
        public required Node Node { get; init; }
        public required Text Title { get; init; }
        public required Node Finish { get; init; }
        public required Text Age { get; init; }
        public required Image Frame { get; init; }
        public required Image Band { get; init; }

        /// <summary>The size it was laid out for: a card of the same size and lines is moved, not built again.</summary>
        public required (int Span, float Height, float Width, float ColumnWidth) Shape { get; init; }

        public required DisplayCard Card { get; set; }

        /// <summary>Its place on the page, from 1, which its title and its keys name.</summary>
        public required int Key { get; set; }
    }

    private readonly List<Drawn> _shown = new();
    private Dictionary<uint, Drawn> _nodes = new();
    private bool _dirty = true;
    private float _sinceAges;

    /// <summary>How many pages there are up to the one after the page shown: enough to tell whether "+N weitere" leads on.</summary>
    public int PageCount { get; private set; } = 1;

    /// <summary>The cards on the page shown, in the order keys 1–9 count them.</summary>
    public IReadOnlyList<DisplayCard> OnPage => _shown.Select(s => s.Card).ToList();

    /// <summary>How many cards the last redraw built afresh; the others were kept, moved and renumbered.</summary>
    public int Built { get; private set; }

    protected override void Awake()
    {
        // An inactive screen gets no frames: the mode is switched here, not in the update.
        display.Changed += () =>
        {
            _dirty = true;
            if (root.ActiveSelf != display.Active)
            {
                Show();
            }
        };
    }

    /// <summary>Shows the cards or the printing station's own controls, as the mode says.</summary>
    public void Show()
    {
        bool on = display.Active;
        root.SetActive(on);
        foreach (var name in new[] { "StationMain", "StationSide" })
        {
            station.Root.Find(name)?.SetActive(!on);
        }

        station.PrinterBar.SetActive(!on);
    }

    /// <summary>The outbox's strip: while it shows, the cards end above it instead of lying under it.</summary>
    public Func<Node?>? Strip { get; init; }

    private float _bottom = KitchenDisplayLayout.Bottom;

    private void KeepClearOfStrip()
    {
        float bottom = KitchenDisplayLayout.Bottom;
        if (Strip?.Invoke() is { ActiveInHierarchy: true } strip && root.Parent is { } screen && strip.Rect.Height > 0)
        {
            bottom = Math.Max(bottom, screen.Rect.Y + screen.Rect.Height - strip.Rect.Y + Gap);
        }

        if (Math.Abs(bottom - _bottom) > 0.5f)
        {
            _bottom = bottom;
            root.Stretch(KitchenDisplayLayout.SideInset, KitchenDisplayLayout.TopInset, KitchenDisplayLayout.SideInset, bottom);
            root.ForceLayout();
            _dirty = true;
        }
    }

    protected override void Update(float deltaTime)
    {
        KeepClearOfStrip();
        if (_dirty)
        {
            _dirty = false;
            Rebuild();
            return;
        }

        _sinceAges += deltaTime;
        if (_sinceAges >= 1)
        {
            _sinceAges = 0;
            RefreshAges();
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Rebuild()
    {
        var size = cards.Size;
        if (size.X <= 0 || size.Y <= 0)
        {
            root.ForceLayout();
            size = cards.Size;
        }

        int columns = KitchenDisplayLayout.Columns(size.X);
        float columnWidth = (size.X - (columns - 1) * Gap) / columns;
        var all = display.Cards;
        var starts = new List<int> { 0 };
        var pages = new List<List<CardPlace>>();
        // Only the pages up to the one shown are placed: the rest is counted, not measured, so a
        // long queue costs a poll no more than the page in front of the cook.
        while (true)
        {
            var page = KitchenDisplayLayout.Place(all, starts[^1], columns, columnWidth, size.Y, root.Root?.Measurer);
            pages.Add(page);
            int next = starts[^1] + page.Count;
            if (page.Count == 0 || next >= all.Count || pages.Count > display.Page)
            {
                break;
            }

            starts.Add(next);
        }

        bool further = starts[^1] + pages[^1].Count < all.Count;
        PageCount = pages.Count + (further ? 1 : 0);
        display.ClampPage(pages.Count);
        int at = display.Page;
        display.PageStart = starts[at];

        // A card whose size and lines stay keeps its nodes and is only moved and renumbered when
        // the cards before it leave: a tap on a card that stays where it was must not be lost to a
        // redraw because a count came in between the finger going down and up, and a poll where
        // one card went does not build the whole page again.
        var before = _nodes;
        _nodes = new Dictionary<uint, Drawn>();
        _shown.Clear();
        Built = 0;
        var places = pages[at];
        for (int i = 0; i < places.Count; i++)
        {
            var card = all[starts[at] + i];
            var place = places[i];
            float width = place.Span * columnWidth + (place.Span - 1) * Gap;
            var shape = (place.Span, place.Height, width, columnWidth);
            var topLeft = new Vector2(place.Column * (columnWidth + Gap), place.Top);
            if (before.Remove(card.OrderId, out var kept) && kept.Shape == shape && SameLines(kept.Card, card))
            {
                kept.Node.AnchoredPosition = topLeft;
                kept.Card = card;
                if (kept.Key != i + 1)
                {
                    kept.Key = i + 1;
                    Number(kept);
                }
            }
            else
            {
                kept?.Node.Destroy();
                kept = Card(card, i + 1, place, shape, topLeft, width, columnWidth, size.Y);
                Built++;
            }

            _nodes.Add(card.OrderId, kept);
            _shown.Add(kept);
        }

        foreach (var (_, gone) in before)
        {
            gone.Node.Destroy();
        }

        // The cards' nodes stay in the order of the cards.
        for (int i = 0; i < _shown.Count; i++)
        {
            if (_shown[i].Node.GetSiblingIndex() != i)
            {
                _shown[i].Node.SetSiblingIndex(i);
            }
        }

        int after = all.Count - starts[at] - places.Count;
        more.SetActive(after > 0);
        if (after > 0)
        {
            more.GetComponentInChildren<Text>()!.Value = "+" + after.ToString(CultureInfo.InvariantCulture) + " weitere";
        }

        back.SetActive(at > 0);
        undo.SetActive(display.InGrace > 0);
        RefreshAges();
    }

    /// <summary>Whether two reads of an order show the same: the same lines, with the same texts.</summary>
    private static bool SameLines(DisplayCard a, DisplayCard b)
    {
        if (a.Tisch != b.Tisch || a.Kellner != b.Kellner || a.Lines.Count != b.Lines.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Lines.Count; i++)
        {
            Bill x = a.Lines[i], y = b.Lines[i];
            if (!ReferenceEquals(x, y) && (x.itemAnzahl != y.itemAnzahl || x.itemName != y.itemName || x.itemGutschein != y.itemGutschein
                || x.itemZusatz != y.itemZusatz))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Names the card by its place on the page: its title, and the names the keys and the automation find it by.</summary>
    private static void Number(Drawn drawn)
    {
        string key = drawn.Key.ToString(CultureInfo.InvariantCulture);
        drawn.Node.Name = "KitchenCard " + key;
        drawn.Finish.Name = "KitchenFinish " + key;
        drawn.Title.Value = Title(drawn.Card, drawn.Key);
    }

    private static string Title(DisplayCard card, int key) => key <= 9 ? $"{key}   Nr. {card.OrderNumber}" : $"Nr. {card.OrderNumber}";

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private Drawn Card(DisplayCard card, int key, CardPlace place, (int, float, float, float) shape, Vector2 at, float width, float columnWidth,
        float height)
    {
        var node = LayoutParts.Panel(cards, "KitchenCard " + key.ToString(CultureInfo.InvariantCulture), Theme.Surface);
        PlaceAt(node, at, width, place.Height);
        var frame = node.GetComponent<Image>()!;
        frame.CornerRadius = 12;
        frame.OutlineThickness = 6;

        var band = LayoutParts.Panel(node, "Band", Theme.ButtonFace);
        band.TopBand(KitchenDisplayLayout.CardHead - 8);
        var bandImage = band.GetComponent<Image>()!;
        bandImage.CornerRadius = 12;

        var title = LayoutParts.Label(band, "Title", Title(card, key), Theme.Ink, 44, Alignment.MiddleLeft).Fit(30, oneLine: true);
        title.Style = FontStyle.Bold;
        title.Node.Stretch(14, 4, 164, KitchenDisplayLayout.CardHead - 74);
        var finish = LayoutParts.TextButton(band, "KitchenFinish " + key.ToString(CultureInfo.InvariantCulture), "Fertig", Theme.Go, Theme.Surface, 36,
            cornerRadius: 10, minSize: 24);
        finish.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-8, 6), new Vector2(150, Theme.MinTouch));
        finish.GetComponent<Button>()!.OnClick.AddListener(() => display.FinishOrder(card.OrderId));

        // Table and waiter may take two rows; the age stays beside them on the right.
        // The age has a box of its own, so that "120 min" shrinks to it instead of running into the table.
        var who = LayoutParts.Label(band, "Who", $"Tisch {card.Tisch} · {card.Kellner}", Theme.Ink, 32, Alignment.MiddleLeft).Fit(20);
        who.Node.Stretch(14, 74, 14 + AgeWidth + 10, 4);
        var age = LayoutParts.Label(band, "Age", "", Theme.Ink, 34, Alignment.MiddleRight).Fit(22, oneLine: true);
        age.Style = FontStyle.Bold;
        age.Node.Stretch(14, 74, 14, 4);
        age.Node.AnchorMin = new Vector2(1, 0);
        age.Node.Pivot = new Vector2(1, 0.5f);
        age.Node.SizeDelta = new Vector2(AgeWidth, age.Node.SizeDelta.Y);
        age.Node.AnchoredPosition = new Vector2(-14, age.Node.AnchoredPosition.Y);

        float lineWidth = columnWidth - 2 * CardPadding;
        float room = height - KitchenDisplayLayout.CardHead - CardPadding;
        int column = 0;
        float top = KitchenDisplayLayout.CardHead;
        int row = 0;
        var texts = card.Lines.SelectMany(KitchenDisplayLayout.LineTexts).ToList();
        for (int t = 0; t < texts.Count; t++)
        {
            string text = texts[t];
            float h = KitchenDisplayLayout.Rows(text, lineWidth, root.Root?.Measurer) * KitchenDisplayLayout.LineHeight;
            if (top > KitchenDisplayLayout.CardHead && top - KitchenDisplayLayout.CardHead + h > room && column + 1 < place.Span)
            {
                column++;
                top = KitchenDisplayLayout.CardHead;
            }

            bool last = column + 1 >= place.Span;
            if (last && t + 1 < texts.Count && top - KitchenDisplayLayout.CardHead + h + KitchenDisplayLayout.LineHeight > room)
            {
                // More than the whole page holds: the rest is named, not drawn over the edge.
                var rest = LayoutParts.Label(node, "Line " + (row++).ToString(CultureInfo.InvariantCulture),
                    "… und " + (texts.Count - t).ToString(CultureInfo.InvariantCulture) + " weitere Zeilen", Theme.Stop,
                    KitchenDisplayLayout.LineFontSize, Alignment.UpperLeft).Fit(24, oneLine: true);
                PlaceAt(rest.Node, new Vector2(CardPadding + column * (columnWidth + Gap), top), lineWidth, KitchenDisplayLayout.LineHeight);
                break;
            }

            var line = LayoutParts.Label(node, "Line " + (row++).ToString(CultureInfo.InvariantCulture), text,
                text.StartsWith('–') ? Theme.MutedInk : Theme.Ink, KitchenDisplayLayout.LineFontSize, Alignment.UpperLeft);
            line.WordWrap = true;
            PlaceAt(line.Node, new Vector2(CardPadding + column * (columnWidth + Gap), top), lineWidth, h);
            top += h;
        }

        return new Drawn
        {
            Node = node, Title = title, Finish = finish, Age = age, Frame = frame, Band = bandImage, Shape = shape, Card = card, Key = key,
        };
    }

    private const float CardPadding = 12;

    /// <summary>The age's box at the right of the card's head.</summary>
    private const float AgeWidth = 130;

    /// <summary>Places the node by its top left corner, <paramref name="at"/> down from its parent's top left.</summary>
    private static void PlaceAt(Node node, Vector2 at, float width, float height)
    {
        node.AnchorMin = new Vector2(0, 0);
        node.AnchorMax = new Vector2(0, 0);
        node.Pivot = new Vector2(0, 0);
        node.AnchoredPosition = at;
        node.SizeDelta = new Vector2(width, height);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void RefreshAges()
    {
        var now = display.Clock();
        foreach (var (card, age, frame, band) in _shown.Select(d => (d.Card, d.Age, d.Frame, d.Band)))
        {
            int minutes = card.AgeMinutes(now);
            age.Value = minutes.ToString(CultureInfo.InvariantCulture) + " min";
            var colour = display.AgeOf(card) switch
            {
                CardAge.Late => Theme.Stop,
                CardAge.Waiting => KitchenDisplayLayout.Amber,
                _ => Theme.ButtonFace,
            };
            band.Color = colour;
            frame.OutlineColor = colour;
            var ink = colour.Equals(Theme.ButtonFace) ? Theme.Ink : Theme.Surface;
            foreach (var label in band.Node.GetComponentsInChildren<Text>())
            {
                if (label.Node.Parent == band.Node)
                {
                    label.Color = ink;
                }
            }
        }

        string count = display.Cards.Count.ToString(CultureInfo.InvariantCulture) + " wartend";
        if (display.LastKnownOnly)
        {
            count += display.ReadAt is { } read
                ? " – keine Verbindung, Stand " + read.ToString("HH:mm", CultureInfo.InvariantCulture)
                : " – keine Verbindung";
        }

        status.Value = display.Warning is { } warning ? count + " · " + warning : count;
        status.Color = display.LastKnownOnly || display.Warning != null ? Theme.Stop : Theme.Ink;
    }
}
