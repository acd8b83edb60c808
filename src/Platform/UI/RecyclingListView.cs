using System.Numerics;

namespace PixelZoo.Platform;

/// <summary>What a recycling list view asks of the game: how many rows, how tall each is, and the filled view of a row.</summary>
public interface IListDataSource
{
    int GetRowCount(RecyclingListView list);

    /// <summary>The row's size along the scroll direction, in the list's units.</summary>
    float GetRowSize(RecyclingListView list, int row);

    /// <summary>
    /// The view that shows <paramref name="row"/>, usually from <see cref="RecyclingListView.GetRowView{T}"/>; a reused
    /// view still shows its old row, so fill it here. <paramref name="viewIndex"/> is the row's place among those held.
    /// </summary>
    RowView GetRowView(RecyclingListView list, int row, int viewIndex);
}

/// <summary>
/// Base of a row view. The list keeps the bookkeeping (row, place, template); a row view shows whatever its data
/// source put in it for <see cref="RowIndex"/>.
/// </summary>
public abstract class RowView : Component
{
    /// <summary>The row it shows, or −1 while it waits to be reused.</summary>
    public int RowIndex { get; internal set; } = -1;
    public int ViewIndex { get; internal set; }
    internal Template? Source { get; set; }

    /// <summary>Called by <see cref="RecyclingListView.RefreshActiveRowViews"/> to redraw the row in place.</summary>
    public virtual void RefreshRowView() { }

    /// <summary>Called when the row has left the view and this view is put aside for another row.</summary>
    public virtual void Recycled() { }
}

/// <summary>
/// A vertical list that makes views only for the rows in sight and reuses those that scroll away. It sits on the
/// viewport object beside a <see cref="ScrollView"/>, so presses, drags, flings, the wheel and clipping work as in any
/// scroll view; the rows are children of the scroll view's content.
/// </summary>
public sealed class RecyclingListView : Component
{
    private readonly List<RowView> active = new();
    private readonly List<RowView> pool = new();
    private float[] starts = [];
    private float[] sizes = [];
    private int rowCount;
    private int heldCount;
    private int heldFirst, heldLast = -1;
    private bool reloadPending;
    private bool subscribed;
    private readonly Action<ScrollView> onScrolled;
    private IListDataSource? dataSource;

    private bool gliding;
    private float glideFrom, glideTo, glideElapsed, glideDuration, glideLast;
    private Ease glideEase;

    public RecyclingListView() { onScrolled = _ => Refresh(false); }

    /// <summary>Setting it marks the list for a reload before its next frame.</summary>
    public IListDataSource? DataSource
    {
        get => dataSource;
        set { dataSource = value; reloadPending = true; }
    }

    /// <summary>Gap between rows, in the list's units.</summary>
    public float Spacing { get; set; }
    /// <summary>Space before the first row and after the last.</summary>
    public float Padding { get; set; }

    public int RowCount => rowCount;
    /// <summary>Row views made so far, in use or put aside.</summary>
    public int CreatedViewCount { get; private set; }
    /// <summary>The views showing rows now, in no particular order.</summary>
    public IReadOnlyList<RowView> ActiveRowViews => active;

    /// <summary>The viewport's scroll view (added if the object has none).</summary>
    public ScrollView Scroller
    {
        get
        {
            var sv = GameObject.GetComponent<ScrollView>() ?? GameObject.AddComponent<ScrollView>();
            if (sv.Content == null)
            {
                var content = new GameObject(Engine, "Content", GameObject) { Pivot = new Vector2(0, 1) };
                sv.Content = content;
            }
            sv.Vertical = true;
            sv.Horizontal = false;
            if (!subscribed)
            {
                sv.Scrolled += onScrolled;
                sv.Inertia = true;
                subscribed = true;
            }
            return sv;
        }
    }

    private float ViewportSize => GameObject.Size.Y;
    private float ContentSize => rowCount == 0 ? 0 : starts[rowCount - 1] + sizes[rowCount - 1] + Padding;

    /// <summary>Distance scrolled from the start of the list, in the list's units.</summary>
    public float ScrollPosition
    {
        get => Scroller.ScrollOffset.Y;
        set
        {
            var sv = Scroller;
            sv.StopMovement();
            sv.ScrollOffset = sv.ScrollOffset with { Y = value };
        }
    }

    /// <summary>0 shows the start of the list, 1 its end.</summary>
    public float NormalizedScrollPosition
    {
        get { float range = Scroller.Range.Y; return range <= 0 ? 0f : ScrollPosition / range; }
        set => ScrollPosition = Math.Clamp(value, 0f, 1f) * Scroller.Range.Y;
    }

    /// <summary>
    /// Asks the source again for the rows and their sizes, puts every view aside, and shows the list at
    /// <paramref name="scrollPositionFactor"/> (0 = the start, 1 = the end).
    /// </summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        reloadPending = false;
        gliding = false;
        var sv = Scroller;
        sv.StopMovement();
        RecycleAll();
        rowCount = dataSource == null ? 0 : Math.Max(0, dataSource.GetRowCount(this));
        if (starts.Length < rowCount)
        {
            starts = new float[rowCount];
            sizes = new float[rowCount];
        }
        float at = Padding;
        for (int r = 0; r < rowCount; r++)
        {
            sizes[r] = Math.Max(0f, dataSource!.GetRowSize(this, r));
            starts[r] = at;
            at += sizes[r] + Spacing;
        }
        heldCount = MostRowsInView();
        sv.Content!.Size = new Vector2(GameObject.Size.X, ContentSize);
        sv.ScrollOffset = sv.ScrollOffset with { Y = Math.Clamp(scrollPositionFactor, 0f, 1f) * sv.Range.Y };
        Refresh(true);
    }

    /// <summary>
    /// A view made from <paramref name="rowTemplate"/>: one put aside if there is one, else a new one under the content.
    /// The template's root object must carry a <typeparamref name="T"/>.
    /// </summary>
    public T GetRowView<T>(Template rowTemplate) where T : RowView
    {
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            if (pool[i].Source != rowTemplate || pool[i] is not T reused) continue;
            pool.RemoveAt(i);
            reused.GameObject.SetActive(true);
            return reused;
        }
        var obj = rowTemplate.Instantiate(Engine, Scroller.Content);
        var view = obj.GetComponent<T>()
            ?? throw new InvalidOperationException($"row template \"{rowTemplate.Name}\" has no {typeof(T).Name}");
        view.Source = rowTemplate;
        CreatedViewCount++;
        return view;
    }

    /// <summary>Scroll position that puts the row's leading edge at the list's leading edge, before any offsets.</summary>
    public float RowPosition(int row) => rowCount == 0 ? 0 : starts[Math.Clamp(row, 0, rowCount - 1)];

    /// <summary>
    /// Scrolls so that the point <paramref name="rowOffset"/> of the way into the row sits <paramref name="scrollerOffset"/>
    /// of the way into the viewport (0, 0: the row's leading edge at the list's leading edge). With
    /// <paramref name="useSpacing"/> the gap before the row counts as part of it, and for the first row that gap is the
    /// list's padding, so a jump to row 0 is the list's start. A positive duration glides there.
    /// </summary>
    public void JumpToRow(int row, float scrollerOffset = 0f, float rowOffset = 0f, bool useSpacing = true,
        Ease ease = Ease.Linear, float duration = 0f)
    {
        if (reloadPending) ReloadData();
        if (rowCount == 0) return;
        row = Math.Clamp(row, 0, rowCount - 1);
        float gap = !useSpacing ? 0f : row > 0 ? Spacing : Padding;
        float target = starts[row] - gap + rowOffset * (sizes[row] + gap) - scrollerOffset * ViewportSize;
        target = Math.Clamp(target, 0f, Scroller.Range.Y);
        if (duration <= 0f)
        {
            gliding = false;
            ScrollPosition = target;
            return;
        }
        Scroller.StopMovement();
        gliding = true;
        glideFrom = glideLast = ScrollPosition;
        glideTo = target;
        glideElapsed = 0f;
        glideDuration = duration;
        glideEase = ease;
    }

    public bool IsGliding => gliding;

    /// <summary>Asks every row view in use to redraw its row, without a reload.</summary>
    public void RefreshActiveRowViews()
    {
        foreach (var v in active) v.RefreshRowView();
    }

    protected internal override void Start()
    {
        _ = Scroller;
        if (reloadPending) ReloadData();
    }

    protected internal override void Update()
    {
        if (reloadPending) ReloadData();
        if (!gliding) return;
        var sv = Scroller;
        // A press, a drag or the wheel takes the list over from a jump (a number tween could not be stopped so).
        if (sv.IsDragging || sv.ScrollOffset.Y != glideLast)
        {
            gliding = false;
            return;
        }
        glideElapsed += Time.DeltaTime;
        float t = glideDuration <= 0 ? 1f : glideElapsed / glideDuration;
        float y = glideFrom + (glideTo - glideFrom) * Eases.Evaluate(glideEase, t);
        sv.ScrollOffset = sv.ScrollOffset with { Y = y };
        glideLast = sv.ScrollOffset.Y;
        if (t >= 1f) gliding = false;
    }

    protected internal override void OnDestroy()
    {
        var sv = GameObject.GetComponent<ScrollView>();
        if (subscribed && sv != null) sv.Scrolled -= onScrolled;
    }

    /// <summary>The most rows any viewport-sized window can touch: the views the list holds, made at the first fill.</summary>
    private int MostRowsInView()
    {
        int most = 0, j = 0;
        float view = ViewportSize;
        for (int i = 0; i < rowCount; i++)
        {
            float end = starts[i] + sizes[i];
            if (j < i) j = i;
            while (j < rowCount && starts[j] < end + view) j++;
            most = Math.Max(most, j - i);
        }
        return Math.Min(rowCount, Math.Max(most, 1));
    }

    /// <summary>First row whose far edge lies past the scroll position.</summary>
    private int FirstRowAt(float position)
    {
        int lo = 0, hi = rowCount - 1, found = rowCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (starts[mid] + sizes[mid] > position) { found = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        return found;
    }

    private void Refresh(bool force)
    {
        if (dataSource == null || rowCount == 0 || reloadPending) return;
        var sv = GameObject.GetComponent<ScrollView>();
        if (sv?.Content == null) return;
        // Held rows run from the first in sight for as many as any window can show, so scrolling only swaps them.
        int first = Math.Max(0, Math.Min(FirstRowAt(sv.ScrollOffset.Y), rowCount - heldCount));
        int last = Math.Min(rowCount - 1, first + heldCount - 1);
        if (!force && first == heldFirst && last == heldLast) return;
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var v = active[i];
            if (v.RowIndex >= first && v.RowIndex <= last) continue;
            active.RemoveAt(i);
            PutAside(v);
        }
        for (int row = first; row <= last; row++)
        {
            if (row >= heldFirst && row <= heldLast) continue;
            var view = dataSource.GetRowView(this, row, row - first);
            view.RowIndex = row;
            active.Add(view);
            Place(view, sv.Content);
        }
        heldFirst = first;
        heldLast = last;
        foreach (var v in active) v.ViewIndex = v.RowIndex - first;
    }

    private void Place(RowView view, GameObject content)
    {
        var obj = view.GameObject;
        if (obj.Parent != content) obj.SetParent(content);
        obj.SetActive(true);
        int row = view.RowIndex;
        float width = content.Size.X;
        obj.Size = new Vector2(width, sizes[row]);
        var contentTopLeft = new Vector2(-content.Pivot.X * content.Size.X, (1 - content.Pivot.Y) * content.Size.Y);
        var pos = contentTopLeft + new Vector2(obj.Pivot.X * width, -(starts[row] + (1 - obj.Pivot.Y) * sizes[row]));
        obj.LocalPosition = new Vector3(pos, obj.LocalPosition.Z);
    }

    private void PutAside(RowView v)
    {
        v.RowIndex = -1;
        v.GameObject.SetActive(false);
        pool.Add(v);
        v.Recycled();
    }

    private void RecycleAll()
    {
        foreach (var v in active) PutAside(v);
        active.Clear();
        heldFirst = 0;
        heldLast = -1;
    }
}
