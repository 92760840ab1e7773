/*
 * Exercises widgets without a world, telling apart what a player does from what code does. Player
 * actions go through Click, UserSet and UserEndEdit, which report whether the widget accepted them
 * and raise its events; code assigns the properties directly, and that works even while the player
 * is locked out. The tests share one small layout, instantiated afresh by Screen, with the
 * controls inside an opacity group so that switching the group affects them together.
 */
using Glyphfray.Engine.UI;

namespace Glyphfray.Tests.UI;

public class UIWidgetTests
{
    /// <summary>
    /// Each call parses and builds a new tree, so values and event handlers do not carry over from
    /// one test to another.
    /// </summary>
    private static UIScreen Screen() => UILayout.Parse("""
        <Project>
          <Panel>
            <Panel Id="groupMenu" _OpacityGroup="True">
              <Button Id="buttonPlay" />
              <CheckButton Id="toggleMusic" />
              <HorizontalSlider Id="sliderVolume" Minimum="0" Maximum="1" />
              <ComboView Id="dropRegion"><Label Text="EU" /><Label Text="US" /></ComboView>
              <TextBox Id="inputName" _CharacterLimit="5" />
            </Panel>
          </Panel>
        </Project>
        """, "Menu", "ui/Menu.xmmp", Path.Combine(AppContext.BaseDirectory, "content")).Instantiate();

    [Fact]
    public void Player_input_raises_each_widgets_event_with_the_new_value()
    {
        var screen = Screen();
        var events = new List<string>();
        screen.Get<UIButton>("buttonPlay").Clicked += () => events.Add("click");
        screen.Get<UIToggle>("toggleMusic").ValueChanged += on => events.Add($"music {on}");
        screen.Get<UISlider>("sliderVolume").ValueChanged += v => events.Add($"volume {v}");
        screen.Get<UIDropdown>("dropRegion").ValueChanged += i => events.Add($"region {i}");
        var name = screen.Get<UITextInput>("inputName");
        name.ValueChanged += t => events.Add($"name {t}");
        name.EditEnded += t => events.Add($"done {t}");

        Assert.True(screen.Get<UIButton>("buttonPlay").Click());
        Assert.True(screen.Get<UIToggle>("toggleMusic").UserSet(true));
        // The slider ends at 1, so 2.5 is accepted, limited to 1, and the event reports the
        // limited value.
        Assert.True(screen.Get<UISlider>("sliderVolume").UserSet(2.5f));
        Assert.True(screen.Get<UIDropdown>("dropRegion").UserSet(1));
        // The limit of 5 cuts the text to "Vexon"; both the change event and the later end of
        // editing carry the cut text.
        Assert.True(name.UserSet("Vexon-0042"));
        Assert.True(name.UserEndEdit());
        // Setting the value a widget already has is not a change.
        screen.Get<UIToggle>("toggleMusic").UserSet(true);
        screen.Get<UIDropdown>("dropRegion").SelectedIndex = 1;

        Assert.Equal(new[] { "click", "music True", "volume 1", "region 1", "name Vexon", "done Vexon" }, events);
    }

    /// <summary>
    /// A minus survives just at the front: "4-0" loses it and "--7" keeps one. Letters and spaces
    /// go, and so does the last case, a digit outside 0 to 9.
    /// </summary>
    [Theory]
    [InlineData("120", "120")]
    [InlineData("-5", "-5")]
    [InlineData("4-0", "40")]
    [InlineData("12a3 ", "123")]
    [InlineData("--7", "-7")]
    [InlineData("abc", "")]
    [InlineData("٣", "")]
    public void A_whole_numbers_field_keeps_only_what_a_whole_number_is_typed_with(string typed, string kept)
    {
        var field = new UITextInput { WholeNumbersOnly = true };
        // The input counts as taken even when filtering leaves nothing of it, as with "abc".
        Assert.True(field.UserSet(typed));
        Assert.Equal(kept, field.Text);

        // Code is trusted to set what it means.
        field.Text = "x";
        Assert.Equal("x", field.Text);
    }

    [Fact]
    public void A_switched_off_group_a_hidden_parent_or_a_disabled_widget_takes_no_input_and_raises_nothing()
    {
        var screen = Screen();
        var group = screen.Get<UIOpacityGroup>("groupMenu");
        var play = screen.Get<UIButton>("buttonPlay");
        var music = screen.Get<UIToggle>("toggleMusic");
        var clicks = 0;
        play.Clicked += () => clicks++;

        // Each row switches one condition off and on again, so the next is tested alone; its name
        // is passed to the asserts to tell which one failed.
        foreach (var (what, off, on) in new (string, Action, Action)[]
        {
            ("group not interactable", () => group.Interactable = false, () => group.Interactable = true),
            ("group hidden", () => group.Visible = false, () => group.Visible = true),
            ("button disabled", () => play.Interactable = false, () => play.Interactable = true),
        })
        {
            off();
            Assert.False(play.Click(), what);
            Assert.False(play.AcceptsInput, what);
            on();
        }

        group.Interactable = false;
        Assert.False(music.UserSet(true));
        Assert.False(music.IsOn);
        // Code still changes values: only the player is locked out.
        music.IsOn = true;
        Assert.True(music.IsOn);
        group.Interactable = true;
        Assert.True(play.Click());
        // Just the click after everything was switched on again counts; the three refused ones
        // raised no event.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Values_stay_within_their_widgets_range()
    {
        var screen = Screen();
        var slider = screen.Get<UISlider>("sliderVolume");
        slider.Value = 5f;
        Assert.Equal(1f, slider.Value);
        slider.Value = float.NaN;
        // NaN compares with nothing and would slip through a plain range check; it ends up as 0,
        // this slider's minimum.
        Assert.Equal(0f, slider.Value);
        // The maximum is raised first, since the old limit of 1 would cut 3.4 before rounding
        // could show.
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);

        var region = screen.Get<UIDropdown>("dropRegion");
        region.SelectedIndex = 7;
        // Two options make 1 the last index, so 7 is pulled back to it.
        Assert.Equal(1, region.SelectedIndex);
        region.SetOptions(new[] { "EU" });
        // The new list has one entry, so the selection moves from 1 to 0; with no entries it
        // becomes -1 and there is no selected option.
        Assert.Equal(0, region.SelectedIndex);
        region.ClearOptions();
        Assert.Equal(-1, region.SelectedIndex);
        Assert.Null(region.SelectedOption);
        Assert.False(region.UserSet(0));

        var group = screen.Get<UIOpacityGroup>("groupMenu");
        group.Alpha = 2f;
        Assert.Equal(1f, group.Alpha);
        group.Alpha = 0.5f;
        // The layout gives the button no opacity of its own, so the group's 0.5 is what reaches
        // it.
        Assert.Equal(0.5f, screen.Get<UIButton>("buttonPlay").AlphaInHierarchy);
    }
}
