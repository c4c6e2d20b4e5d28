/*
 * Checks the static helpers of MainGameView and UiKit that bind buttons, style labels, format
 * numbers and show portraits. The tests build small objects on the canvas of a bare UiWorld, call
 * one helper and read the result; no main screen or game is created. The helpers find objects by
 * name, so several tests turn on what happens with repeated, incomplete or missing ones.
 */
using System.Numerics;
using Brindlemoor.Engine;
using Brindlemoor.Engine.UI;
using Brindlemoor.UI.Shell;
using Brindlemoor.UI.Tests.Support;

namespace Brindlemoor.UI.Tests.Shell;

public sealed class MainGameViewPresentationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets an empty canvas and
    /// Dispose tears it down afterwards.
    /// </summary>
    private readonly UiWorld _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Binding_a_name_wires_every_button_of_it_and_a_second_binding_replaces_the_first()
    {
        var buttons = Enumerable.Range(0, 3).Select(_ => new GameObject(ShellNames.MenuEntry, _ui.Canvas, typeof(Image), typeof(Button)).GetComponent<Button>()!).ToList();
        var lookup = new SceneObjectLookup(_ui.Canvas);
        var calls = new List<string>();

        MainGameView.BindClick(lookup, ShellNames.MenuEntry, () => calls.Add("first"));
        MainGameView.BindClick(lookup, ShellNames.MenuEntry, () => calls.Add("second"));
        buttons.ForEach(b => b.OnClick.Invoke());

        // Three results, not six: binding again drops the earlier handler, so a screen can be
        // bound twice without a click acting twice.
        Assert.Equal(["second", "second", "second"], calls);
    }

    [Fact]
    public void A_button_is_listed_only_with_its_label_so_the_lists_stay_paired()
    {
        var factory = new UiFactory(null);
        factory.CreateButton("有标签", _ui.Canvas, "甲", Color.White, null);
        new GameObject("无标签", _ui.Canvas, typeof(Image), typeof(Button));
        var (buttons, labels) = (new List<Button>(), new List<Text>());
        var lookup = new SceneObjectLookup(_ui.Canvas);

        // This button has no label child, so it goes into neither list. Adding it alone would
        // shift the indices, and a label would then be paired with the wrong button.
        MainGameView.AddButtonAndLabel(lookup, "无标签", buttons, labels);
        MainGameView.AddButtonAndLabel(lookup, "有标签", buttons, labels);

        Assert.Equal("有标签", Assert.Single(buttons).Name);
        Assert.Equal("甲", Assert.Single(labels).Value);
    }

    [Fact]
    public void Top_left_placement_and_the_warehouse_label_style()
    {
        var target = new GameObject("格", _ui.Canvas).Transform;
        UiKit.SetRectFromTopLeft(target, 10, 20, 100, 50);
        // The y of 20 is given downwards from the top, while anchored positions grow upwards,
        // hence -20 with the pivot in the top left corner.
        Assert.Equal((new Vector2(0, 1), new Vector2(10, -20), new Vector2(100, 50)), (target.Pivot, target.AnchoredPosition, target.SizeDelta));

        var label = target.GameObject.AddComponent<Text>();
        MainGameView.ConfigureWarehouseSlotLabel(label, 12);
        Assert.Equal((10, 12, 0.86f), (label.ResizeTextMinSize, label.ResizeTextMaxSize, label.LineSpacing));
        MainGameView.ConfigureWarehouseSlotLabel(label, 30);
        // The minimum is not a fixed distance below the maximum: 12 gave 10, while 30 gives 26.
        Assert.Equal((26, 30), (label.ResizeTextMinSize, label.ResizeTextMaxSize));
        MainGameView.ConfigureWarehouseButtonLabel(label, 18);
        Assert.Equal((16, 1f), (label.ResizeTextMinSize, label.LineSpacing));
        // The label has been styled three times by now, yet it carries one outline, so styling
        // again does not stack effects.
        Assert.Single(label.GameObject.GetComponents<Outline>());
    }

    [Theory]
    [InlineData(1234567L, "1,234,567")]
    [InlineData(-9876L, "-9,876")]
    [InlineData(0L, "0")]
    public void Coins_use_comma_thousands(long amount, string text) => Assert.Equal(text, MainGameView.FormatCoinAmount(amount));

    [Fact]
    public void Small_formats_and_the_class_order()
    {
        Assert.Equal("1.5 次/秒", MainGameView.FormatAttacksPerSecond(1.5f));
        // A negative rate is shown as 0, and the next case cuts 1.2345 to two decimals.
        Assert.Equal("0 次/秒", MainGameView.FormatAttacksPerSecond(-2f));
        Assert.Equal("1.23 次/秒", MainGameView.FormatAttacksPerSecond(1.2345f));
        Assert.Equal("冒险者", MainGameView.ShortText("冒险者公会", 3));
        Assert.Equal("短", MainGameView.ShortText("短", 3));
        // The match is case-sensitive: "Warrior" gets 100, the place after all the known classes.
        Assert.Equal([0, 1, 2, 3, 100], new[] { "warrior", "priest", "mage", "ranger", "Warrior" }.Select(MainGameView.GetClassOrder));
        Assert.Equal(string.Empty, MainGameView.GetCharacterPortraitResourceName("knight"));
    }

    [Fact]
    public void A_portrait_without_its_picture_hides_and_reports_false()
    {
        // Points the resources at a folder without the portrait pictures, so that the lookup fails
        // as the test needs.
        _ui.World.Resources.ContentRoot = Path.GetTempPath();
        var portrait = MainGameView.EnsureCharacterPortraitImage("头像", _ui.Canvas, new Vector2(200, 200), Vector2.Zero)!;
        // The second call finds the image by its name and returns it, although the requested size
        // differs.
        Assert.Same(portrait, MainGameView.EnsureCharacterPortraitImage("头像", _ui.Canvas, new Vector2(100, 100), Vector2.Zero));
        Assert.Equal(Color.Clear, portrait.Color);

        Assert.False(MainGameView.ShowCharacterPortrait(portrait, "priest", locked: false));
        Assert.False(portrait.GameObject.ActiveSelf);
    }
}
