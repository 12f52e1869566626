using System.Numerics;
using Servanto.device;
using Servanto.Ui;
using Servanto.Ui.Headless;

namespace Servanto.Tests.device;

public sealed class KeyboardScrollingTests : IDisposable
{
    // A 1280×800 window on a canvas of the same size (scale 1): a list filling the window with
    // ten lines of 100 pixels.
    private readonly HeadlessHost _host = new(1280, 800);
    private readonly ScrollView _list;
    private readonly ScrollRectKeyboardHandler _handler;
    private readonly FakeKeyboard _keyboard = new();
    private readonly List<InputField> _fields = new();

    public KeyboardScrollingTests()
    {
        _list = UiBuilder.ScrollView(_host.Canvas, "BestellungScrollView");
        for (int i = 0; i < 10; i++)
        {
            var line = UiBuilder.Node(_list.Content!, "Zeile" + i, 1280, 100);
            UiBuilder.Layout(line, preferredHeight: 100);
            var field = UiBuilder.InputField(line, "extraText", "Extra", 600, 60);
            _fields.Add(field);
        }

        _handler = _list.Node.AddComponent<ScrollRectKeyboardHandler>();
        _handler.keyboard = _keyboard;
        _handler.Initialize(_list, _list.Content);
        _host.Frame();
    }

    private sealed class FakeKeyboard : IOnScreenKeyboard
    {
        public bool Visible { get; set; }
        public float Height { get; set; }
    }

    private float Padding => _list.Content!.GetComponent<VerticalLayoutGroup>()!.Padding.Bottom;

    [Theory]
    // The padding example: keyboard 800, viewport bottom 300, scale 2.
    [InlineData(true, 800, 300, 2, 310)]
    [InlineData(true, 200, 300, 2, 60)]
    [InlineData(false, 800, 300, 2, 0)]
    public void The_bottom_padding_is_what_the_keyboard_covers_of_the_list_plus_a_margin(bool open, float k, float viewportBottom, float scale, float padding) =>
        Assert.Equal(padding, ScrollRectKeyboardHandler.PaddingFor(open, k, viewportBottom, scale, 60));

    [Theory]
    // Viewport 0..800, keyboard 300, margin 40 at scale 1: the free part starts at 340.
    [InlineData(400, 460, 0)]
    [InlineData(100, 160, 240)]
    // Top above the viewport, bottom above the free bottom: down by the smaller distance.
    [InlineData(500, 900, -100)]
    [InlineData(760, 900, -100)]
    // Taller than the free part: its bottom comes to rest on the free bottom, its top cut off.
    [InlineData(400, 1400, -60)]
    public void A_target_is_moved_into_the_free_part_as_far_as_needed_and_no_further(float bottom, float top, float shift) =>
        Assert.Equal(shift, ScrollRectKeyboardHandler.ShiftFor(0, 800, bottom, top, 300, 1, 40));

    [Fact]
    public void The_keyboard_height_is_zero_with_a_hardware_keyboard_the_report_when_shown_and_an_estimate_for_a_small_report()
    {
        _fields[9].ActivateInputField();
        _host.Frame();
        Assert.True(_fields[9].IsFocused);
        Assert.Equal(0, _handler.GetKeyboardHeightPixels());
        _host.Tick(1);
        Assert.Equal(0, Padding);

        _keyboard.Visible = true;
        _keyboard.Height = 300.5f;
        Assert.Equal(300, _handler.GetKeyboardHeightPixels());
        // Shown, but reported at 15 % or less of the window: 40 % is assumed.
        _keyboard.Height = 120;
        Assert.Equal(320, _handler.GetKeyboardHeightPixels());
    }

    [Fact]
    public void Opening_pads_and_scrolls_the_field_above_the_keyboard_and_small_height_changes_do_nothing()
    {
        _host.Click(_fields[7].Node);
        _keyboard.Visible = true;
        _keyboard.Height = 400;
        _host.Tick(0.5);
        Assert.Equal(460, Padding);
        // The field's bottom is at least the margin above the keyboard.
        float fieldBottom = 800 - _fields[7].Node.Rect.Bottom;
        Assert.InRange(fieldBottom, 440 - 1, 800);

        _keyboard.Height = 410;
        _host.Tick(0.5);
        Assert.Equal(460, Padding);
        _keyboard.Height = 421;
        _host.Tick(0.5);
        Assert.Equal(481, Padding);
    }

    [Fact]
    public void Closing_the_keyboard_removes_the_padding_and_glides_back_within_the_scroll_time()
    {
        _fields[9].ActivateInputField();
        _host.Frame();
        _keyboard.Visible = true;
        _keyboard.Height = 400;
        _host.Tick(0.5);
        Assert.True(_list.ScrollOffsetY > 272, $"offset {_list.ScrollOffsetY}");

        _keyboard.Visible = false;
        _keyboard.Height = 0;
        _host.Frame();
        Assert.Equal(0, Padding);
        Assert.True(_handler.IsScrolling);
        // Ten lines of 100 with 8 between them, in a viewport of 800.
        Assert.Equal(272, _handler.ScrollTarget);
        _host.Tick(0.22);
        _host.Frame();
        Assert.False(_handler.IsScrolling);
        Assert.Equal(272, _list.ScrollOffsetY);
    }

    public void Dispose() => _host.Dispose();
}
