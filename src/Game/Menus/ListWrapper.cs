using System.Numerics;
using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// A long vertical list of equal-height items in a scroll view, shown with a fixed ring of item views: the
/// views at the front of the ring show the items inside the viewport, in order; the rest wait inactive. Views
/// of items that leave the viewport are recycled for the items that enter it, and the owner fills each
/// through <see cref="onItemVisible"/>.
/// </summary>
public sealed class ListWrapper : Component
{
    /// <summary>Fills a view with the item it now shows (the view may still be inactive during the call).</summary>
    public delegate void OnItemVisible(GameObject item, int index);

    /// <summary>Vertical gap between two items.</summary>
    public int spacing;
    /// <summary>The scroll view whose position changes drive the list.</summary>
    public ScrollRect? scroll;
    /// <summary>The visible area.</summary>
    public RectTransform? viewport;
    /// <summary>The scrolled content; the item views are its children.</summary>
    public RectTransform? content;
    /// <summary>Number of item views in the ring.</summary>
    public int capacity = 10;
    /// <summary>The stride: item height plus <see cref="spacing"/>.</summary>
    public float itemSize;
    /// <summary>Template of the views; when null the content's first child is the template and the first view.</summary>
    public GameObject? itemTemplate;
    /// <summary>Number of items.</summary>
    public int nItems;
    /// <summary>Height of the viewport, read by <see cref="Init"/>.</summary>
    public float viewportHeight;
    /// <summary>First item of the current window.</summary>
    public int iFirstVisible;
    /// <summary>Last item of the current window.</summary>
    public int iLastVisible;
    /// <summary>The ring of views.</summary>
    public LinkedList<RectTransform> items = new();
    /// <summary>The view that shows <see cref="iLastVisible"/>.</summary>
    public LinkedListNode<RectTransform>? last;
    /// <summary>Threshold between a step and a jump: trunc(viewportHeight / itemSize + 1).</summary>
    public int maxVisible;
    /// <summary>The fill callback, set by the owner before <see cref="Init"/>.</summary>
    public OnItemVisible? onItemVisible;

    Action<Vector2>? _scrolled;

    /// <summary>Builds the ring and shows the list from the top.</summary>
    public void Init(int itemCount)
    {
        if (viewport is null || content is null) throw new InvalidOperationException("ListWrapper needs a viewport and a content before Init.");
        if (onItemVisible is null) throw new InvalidOperationException("ListWrapper needs onItemVisible before Init.");
        viewportHeight = viewport.Rect.Height;
        if (scroll is not null)
        {
            if (_scrolled is not null) scroll.OnValueChanged.RemoveListener(_scrolled);
            _scrolled = _ => OnScrolled();
            scroll.OnValueChanged.AddListener(_scrolled);
        }
        items = new LinkedList<RectTransform>();
        GameObject template;
        int copies;
        if (itemTemplate is not null)
        {
            template = itemTemplate;
            copies = capacity;
        }
        else
        {
            if (content.ChildCount == 0) throw new InvalidOperationException("ListWrapper needs an item template or a first child of its content.");
            template = content.GetChild(0).GameObject;
            items.AddLast((RectTransform)template.Transform);
            copies = capacity - 1;
        }
        for (int i = 0; i < copies; i++)
        {
            var copy = EngineObject.Instantiate(template, content);
            copy.SetActive(false);
            items.AddLast((RectTransform)copy.Transform);
        }
        itemSize = ((RectTransform)content.GetChild(0)).SizeDelta.Y + spacing;
        maxVisible = (int)(viewportHeight / itemSize + 1);
        nItems = itemCount;
        UpdateItemCount();
    }

    /// <summary>Sets the count and shows the list from the top.</summary>
    public int ItemCount
    {
        set
        {
            nItems = value;
            UpdateItemCount();
        }
    }

    /// <summary>Resizes the content to the count and shows the list from the top.</summary>
    public void UpdateItemCount()
    {
        if (content is null) return;
        iFirstVisible = nItems;
        iLastVisible = nItems;
        content.AnchoredPosition = Vector2.Zero;
        // An empty list shows no view and has no height (rather than a height of minus one gap).
        content.SizeDelta = new Vector2(0, MathF.Max(0f, itemSize * nItems - spacing));
        if (nItems < 1)
        {
            foreach (var view in items) view.GameObject.SetActive(false);
            last = null;
            return;
        }
        OnScrolled();
    }

    /// <summary>The content's anchored y: 0 at the top, growing as the list scrolls down.</summary>
    public float ContentPosition => content?.AnchoredPosition.Y ?? 0f;

    /// <summary>Brings the views in line with the scroll position.</summary>
    public void OnScrolled()
    {
        if (nItems < 1 || itemSize <= 0) return;
        float p = ContentPosition;
        int first = (int)(p / itemSize);
        int lastIndex = (int)((p + viewportHeight) / itemSize);
        if (first == iFirstVisible && lastIndex == iLastVisible) return;
        int a2 = Math.Clamp(first, 0, nItems - 1), b2 = Math.Clamp(lastIndex, 0, nItems - 1);
        int a = iFirstVisible, b = iLastVisible;
        iFirstVisible = a2;
        iLastVisible = b2;
        if (a2 == a && b2 == b) return;
        // Windows that do not overlap (after the window was cut short at an end) are laid out afresh too.
        bool reset = a == nItems && b == nItems;
        if (reset || a2 - a >= maxVisible || b - b2 >= maxVisible || a2 > b || b2 < a) Relayout(a2, b2);
        else Step(a, b, a2, b2);
    }

    void Relayout(int a2, int b2)
    {
        foreach (var view in items) view.GameObject.SetActive(false);
        var node = items.First;
        LinkedListNode<RectTransform>? shown = null;
        for (int i = a2; i <= b2 && node is not null; i++, node = node.Next)
        {
            ShowItem(node.Value, -i * itemSize, i);
            shown = node;
        }
        last = shown;
    }

    void Step(int a, int b, int a2, int b2)
    {
        int c = b - a;
        int n = c;
        if (a2 > a && c >= 1)
        {
            int moves = Math.Min(a2 - a, c);
            for (int k = 0; k < moves; k++)
            {
                var head = items.First!;
                items.RemoveFirst();
                items.AddLast(head);
                head.Value.GameObject.SetActive(false);
            }
            n = c - moves;
        }
        if (b > b2 && n >= 1)
        {
            int drops = Math.Min(b - b2, n);
            for (int k = 0; k < drops; k++)
            {
                last!.Value.GameObject.SetActive(false);
                last = last.Previous;
            }
        }
        for (int i = b + 1; i <= b2; i++)
        {
            last = last?.Next ?? items.First!;
            ShowItem(last.Value, -i * itemSize, i);
        }
        for (int i = a - 1; i >= a2; i--)
        {
            var tail = items.Last!;
            items.RemoveLast();
            items.AddFirst(tail);
            ShowItem(tail.Value, -i * itemSize, i);
        }
    }

    /// <summary>Places a view at (0, <paramref name="pos"/>), fills it with item <paramref name="index"/> and activates it.</summary>
    public void ShowItem(RectTransform item, float pos, int index)
    {
        item.AnchoredPosition = new Vector2(0, pos);
        onItemVisible?.Invoke(item.GameObject, index);
        item.GameObject.SetActive(true);
    }
}
