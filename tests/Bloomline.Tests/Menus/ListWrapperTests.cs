/*
 * Tests a scrolling list that shows many items through a small ring of reused views. Build
 * assembles a canvas, viewport, content and item by hand, then initialises the list; tests move
 * the content or change the count and inspect the result. Two records are compared: _filled holds
 * the item indexes the list asked to have filled, in order, and ShownPositions gives the places of
 * the active views at the head of the ring. With the default sizes an item and its gap make a
 * stride of 110.
 */
using System.Numerics;
using Bloomline.Engine;
using Vesk;

namespace Bloomline.Tests.Menus;

public sealed class ListWrapperTests : IDisposable
{
    readonly EngineFixture _fx = new();
    /// <summary>
    /// Grows with each fill callback, including those raised by Build, so tests clear it before the
    /// step they want to measure.
    /// </summary>
    readonly List<int> _filled = new();
    ListWrapper _list = null!;
    ScrollRect _scroll = null!;

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Builds the hierarchy and runs the first layout. The fill callback must be assigned before
    /// Init, because Init already fills the first window and tests read _filled without running a
    /// frame.
    /// </summary>
    ListWrapper Build(int count, float viewportHeight = 550, float itemHeight = 100, int spacing = 10)
    {
        var root = GameObject.CreateUI("Root");
        root.AddComponent<Canvas>();
        var view = GameObject.CreateUI("Viewport", root.Transform);
        view.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, viewportHeight));
        _scroll = view.AddComponent<ScrollRect>();
        var content = GameObject.CreateUI("Content", view.Transform);
        var c = content.RectTransform!;
        // Anchoring and pivoting the content at its top edge makes its position grow from 0 as the
        // list scrolls down, while item positions run downwards as negative values.
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0.5f, 1);
        _scroll.Content = c;
        _scroll.Viewport = view.RectTransform;
        GameObject.CreateUI("Item", content.Transform).RectTransform!.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(580, itemHeight), new Vector2(0.5f, 1f));
        _list = view.AddComponent<ListWrapper>();
        _list.spacing = spacing;
        _list.scroll = _scroll;
        _list.viewport = view.RectTransform;
        _list.content = c;
        _list.onItemVisible = (_, i) => _filled.Add(i);
        _list.Init(count);
        return _list;
    }

    // Active views from the head of the ring, with the item position each shows.
    float[] ShownPositions() => _list.items.TakeWhile(v => v.GameObject.ActiveSelf).Select(v => v.AnchoredPosition.Y).ToArray();

    [Fact]
    public void The_first_layout_shows_items_zero_to_five()
    {
        Build(20);
        Assert.Equal(110f, _list.itemSize);
        // The 550 viewport spans 550 / 110 = 5 strides, and one more view covers the item that
        // shows partly while scrolling. The ring of 10 therefore keeps 4 hidden spares.
        Assert.Equal(6, _list.maxVisible);
        Assert.Equal((0, 5), (_list.iFirstVisible, _list.iLastVisible));
        Assert.Equal([0, 1, 2, 3, 4, 5], _filled);
        Assert.Equal([0f, -110f, -220f, -330f, -440f, -550f], ShownPositions());
        Assert.Same(_list.items.ElementAt(5), _list.last!.Value);
        Assert.Equal(10, _list.items.Count);
        Assert.Equal(4, _list.items.Count(v => !v.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_content_is_as_tall_as_the_items_without_the_last_gap()
    {
        Build(20);
        // 20 * 110 - 10 = 2190, as no gap follows the last item.
        Assert.Equal(2190f, _list.content!.SizeDelta.Y);
    }

    [Fact]
    public void Scrolling_one_stride_recycles_the_first_view_and_fills_one()
    {
        Build(20);
        var firstView = _list.items.First!.Value;
        _filled.Clear();
        _scroll.MoveContent(new Vector2(0, 110));
        Assert.Equal([6], _filled);
        Assert.Equal((1, 6), (_list.iFirstVisible, _list.iLastVisible));
        // The view that left the top goes to the tail of the ring and is hidden, while the next
        // spare takes item 6. Active views thus stay together at the head, which ShownPositions
        // relies on.
        Assert.Same(firstView, _list.items.Last!.Value);
        Assert.False(firstView.GameObject.ActiveSelf);
        Assert.Equal([-110f, -220f, -330f, -440f, -550f, -660f], ShownPositions());

        _filled.Clear();
        // Going back needs a fill for item 0 only; items 1 to 5 keep their views.
        _scroll.MoveContent(new Vector2(0, 0));
        Assert.Equal([0], _filled);
        Assert.Equal([0f, -110f, -220f, -330f, -440f, -550f], ShownPositions());
    }

    [Fact]
    public void A_scroll_within_a_stride_changes_nothing()
    {
        Build(20);
        _filled.Clear();
        _scroll.MoveContent(new Vector2(0, 50));
        Assert.Empty(_filled);
    }

    [Fact]
    public void A_jump_of_max_visible_strides_lays_the_window_out_again_from_the_head()
    {
        Build(20);
        var head = _list.items.First!.Value;
        _filled.Clear();
        // A move of 660 shares no item with the old window, since 660 / 110 equals maxVisible. The
        // ring is then refilled in place without being rotated, so its head stays the same view.
        _scroll.MoveContent(new Vector2(0, 6 * 110));
        Assert.Equal([6, 7, 8, 9, 10, 11], _filled);
        Assert.Same(head, _list.items.First!.Value);
        Assert.Equal([-660f, -770f, -880f, -990f, -1100f, -1210f], ShownPositions());
    }

    [Fact]
    public void Three_items_in_a_taller_viewport_always_show_zero_to_two()
    {
        Build(3, viewportHeight: 550);
        Assert.Equal((0, 2), (_list.iFirstVisible, _list.iLastVisible));
        Assert.Equal([0, 1, 2], _filled);
        _filled.Clear();
        _scroll.MoveContent(new Vector2(0, 300));
        // A direct call makes sure the scroll handler runs at this offset. The three items are
        // only 320 tall, so the window must stay at 0 to 2 although 300 lies past two strides.
        _list.OnScrolled();
        Assert.Empty(_filled);
        Assert.Equal((0, 2), (_list.iFirstVisible, _list.iLastVisible));
    }

    [Fact]
    public void Setting_the_count_scrolls_to_the_top_and_fills_the_new_window()
    {
        Build(20);
        _scroll.MoveContent(new Vector2(0, 330));
        _filled.Clear();
        _list.ItemCount = 8;
        Assert.Equal(0f, _list.ContentPosition);
        // Items 3 to 5 were visible before the change too, yet they are filled again: setting the
        // count refills the whole window instead of reusing what it showed.
        Assert.Equal([0, 1, 2, 3, 4, 5], _filled);
        Assert.Equal(8 * 110f - 10f, _list.content!.SizeDelta.Y);
    }

    [Fact]
    public void Scrolling_to_the_end_and_back_keeps_every_window_in_order()
    {
        Build(20);
        // Steps of 37, and of 53 on the way back, do not divide the stride of 110, so the stops
        // fall at varied offsets within an item. The limit 2190 - 550 = 1640 is the furthest
        // scroll, where the window is 14 to 19 and ends on the last item.
        for (float y = 0; y <= 2190 - 550; y += 37)
        {
            _scroll.MoveContent(new Vector2(0, y));
            int first = _list.iFirstVisible;
            var positions = ShownPositions();
            Assert.Equal(_list.iLastVisible - first + 1, positions.Length);
            // View k in the ring must show item first + k, so with first = 3 the second view sits
            // at -440.
            for (int k = 0; k < positions.Length; k++) Assert.Equal(-(first + k) * 110f, positions[k]);
        }
        for (float y = 2190 - 550; y >= 0; y -= 53)
        {
            _scroll.MoveContent(new Vector2(0, y));
            var positions = ShownPositions();
            Assert.Equal(_list.iLastVisible - _list.iFirstVisible + 1, positions.Length);
            Assert.Equal(-_list.iFirstVisible * 110f, positions[0]);
        }
    }

    [Fact]
    public void An_empty_list_shows_nothing()
    {
        Build(0);
        Assert.Empty(_filled);
        Assert.All(_list.items, v => Assert.False(v.GameObject.ActiveSelf));
        // The height formula would give 0 * 110 - 10 = -10 here, so an empty list must end at zero
        // instead.
        Assert.Equal(0f, _list.content!.SizeDelta.Y);
    }

    [Fact]
    public void Emptying_a_list_hides_its_views()
    {
        Build(20);
        _list.ItemCount = 0;
        Assert.All(_list.items, v => Assert.False(v.GameObject.ActiveSelf));
    }
}
