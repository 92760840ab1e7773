/*
 * Checks how layout XML turns into a tree of widgets, from the shipped MainMenu down to one-line
 * layouts written in the tests. Most tests go through the private Parse, which wraps a body in a
 * Project element, parses it under the path ui/Test.xmmp and instantiates it; the widgets are then
 * fetched by id. Tests that open screens by name use a TestWorld and the UIScreens belonging to
 * it. Failures are expected as UILayoutException, and the message is checked for the path, id or
 * attribute an author needs to find the mistake.
 */
using Glyphfray.Engine.UI;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.UI;

public class UILayoutTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    private static UIScreen Parse(string body) =>
        UILayout.Parse($"<Project>{body}</Project>", "Test", "ui/Test.xmmp", ContentRoot).Instantiate();

    [Fact]
    public void The_main_menu_opens_headless_with_its_name_field_counters_and_included_lists()
    {
        using var test = new TestWorld();
        var screen = UIScreens.Of(test.World).Open("MainMenu");

        Assert.Equal(20, screen.Get<UITextInput>("inputName").CharacterLimit);
        Assert.IsType<UILabel>(screen.Get<UIWidget>("textSelectCharacter"));
        Assert.IsType<UILabel>(screen.Get<UIWidget>("textVersion"));
        // Ids inside an included layout are looked up from the include's own widget, one level at
        // a time: first the list, then its row, then the button in that row.
        var firstList = screen.Find("weaponLists[0]")!;
        Assert.NotNull(firstList.IncludedFrom);
        Assert.IsType<UIButton>(UIScreen.FindIn(UIScreen.FindIn(firstList, "rows[0]")!, "selectWeaponButton"));
        // Opening a screen that is already open returns the same instance and adds no second entry
        // to the world's list.
        Assert.Same(screen, UIScreens.Of(test.World).Open("MainMenu"));
        Assert.Equal(new[] { screen }, UIScreens.Of(test.World).Screens);
    }

    [Fact]
    public void Screens_belong_to_their_world()
    {
        using var first = new TestWorld(name: "first");
        using var second = new TestWorld(name: "second");
        var a = UIScreens.Of(first.World).Open("MainMenu");
        var b = UIScreens.Of(second.World).Open("MainMenu");

        Assert.NotSame(a.Get<UILabel>("textVersion"), b.Get<UILabel>("textVersion"));
        // Closing the screen in the first world must leave the one of the same name in the second
        // world open, which shared state between worlds would break.
        a.Close();
        Assert.False(UIScreens.Of(first.World).IsOpen("MainMenu"));
        Assert.True(UIScreens.Of(second.World).IsOpen("MainMenu"));
    }

    [Fact]
    public void Each_element_becomes_its_kind_of_engine_widget_with_the_layouts_values()
    {
        var screen = Parse("""
            <VerticalStackPanel Id="panelMenu" Spacing="4">
              <Label Id="textName" Text="a/b &lt;color=#ff0000&gt;red&lt;/color&gt;" _RichText="True" TextColor="#80ff00" />
              <TextBox Id="inputName" Text="Vexon-0042" HintText="Your name" _CharacterLimit="8" />
              <ComboView Id="dropRegion" SelectedIndex="1"><Label Text="EU" /><Label Text="US" /><Label Text="Asia" /></ComboView>
              <Button Id="buttonPlay" Enabled="False"><Label Id="textPlay" Text="Play" /></Button>
              <CheckButton Id="toggleMusic" IsChecked="True" />
              <ToggleButton Id="toggleFullscreen"><Label Text="Full screen" /></ToggleButton>
              <HorizontalSlider Id="sliderVolume" Minimum="0" Maximum="10" Value="7.6" _WholeNumbers="True" />
              <Image Id="imageHead" Color="#336699" _Texture="circle" />
              <HorizontalProgressBar Id="fillHealth" Minimum="0" Maximum="200" Value="50" Filler="#00ff00" />
              <Panel Id="groupLobby" _OpacityGroup="True" Opacity="0.5" Enabled="False" />
            </VerticalStackPanel>
            """);

        Assert.IsType<UIPanel>(screen.Root);
        var name = screen.Get<UILabel>("textName");
        // The XML entities decode to colour markup first, and the rich text setting then drops the
        // tags from what is displayed.
        Assert.Equal("a/b red", name.DisplayedText);
        // Hex 80 is 128 of 255, about 0.502, which matches 0.5 at two decimals.
        Assert.Equal(0.5f, name.Color.R, 2);
        // The limit of 8 also cuts text set by the layout: "Vexon-0042" keeps its first eight
        // characters.
        Assert.Equal("Vexon-00", screen.Get<UITextInput>("inputName").Text);
        Assert.Equal("Your name", screen.Get<UITextInput>("inputName").HintText);
        var region = screen.Get<UIDropdown>("dropRegion");
        Assert.Equal(new[] { "EU", "US", "Asia" }, region.Options);
        // SelectedIndex counts from zero, so 1 picks the second label, US.
        Assert.Equal("US", region.SelectedOption);
        var play = screen.Get<UIButton>("buttonPlay");
        Assert.False(play.Interactable);
        Assert.Equal("Play", Assert.IsType<UILabel>(Assert.Single(play.Children)).Text);
        Assert.True(screen.Get<UIToggle>("toggleMusic").IsOn);
        Assert.False(screen.Get<UIToggle>("toggleFullscreen").IsOn);
        // Whole numbers round to the nearest, so 7.6 becomes 8 and not 7.
        Assert.Equal(8f, screen.Get<UISlider>("sliderVolume").Value);
        var head = screen.Get<UIPicture>("imageHead");
        Assert.NotNull(head.Texture);
        Assert.Equal(0.2f, head.Color.R, 2);
        // The fill is the value's share of the range: 50 out of 0 to 200 is 0.25.
        Assert.Equal(0.25f, screen.Get<UIFillImage>("fillHealth").FillAmount, 3);
        var lobby = screen.Get<UIOpacityGroup>("groupLobby");
        Assert.Equal(0.5f, lobby.Alpha);
        Assert.False(lobby.Interactable);
    }

    /// <summary>
    /// Rows hold a case name for the failure message, the layout body, and fragments that must all
    /// occur in the error. A null body asks for a document whose root is not a Project.
    /// </summary>
    public static TheoryData<string, string?, string[]> BadLayouts => new()
    {
        { "unknown element", "<Panel>\n<Lable Text=\"x\" /></Panel>", new[] { "ui/Test.xmmp line 2", "unknown element <Lable>", "Label" } },
        { "unknown attribute", "<Label Txt=\"x\" />", new[] { "ui/Test.xmmp line 1", "no attribute 'Txt'" } },
        { "bad colour", "<Label TextColor=\"red\" />", new[] { "TextColor=\"red\"", "#rrggbb" } },
        { "bad number", "<HorizontalSlider Value=\"half\" />", new[] { "Value=\"half\"", "not a number" } },
        { "missing font", "<Label Font=\"fonts/Nope.ttf:12\" />", new[] { "no font fonts/Nope.ttf" } },
        { "duplicate id", "<Panel><Label Id=\"textA\" /><Label Id=\"textA\" /></Panel>", new[] { "'textA' is used twice" } },
        { "two roots", "<Panel /><Panel />", new[] { "one root widget" } },
        { "children in a label", "<Label><Label /></Label>", new[] { "<Label> cannot hold other elements" } },
        { "enabled on a plain panel", "<Panel Enabled=\"False\" />", new[] { "_OpacityGroup" } },
        { "not a project", null, new[] { "a layout is a <Project>" } },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void A_layout_the_loader_does_not_understand_fails_naming_file_line_and_problem(string name, string? body, string[] expected)
    {
        var xml = body is null ? "<Panel />" : $"<Project>{body}</Project>";
        // Parse and Instantiate run inside the same lambda, so a case passes whichever of the two
        // steps reports the problem.
        var error = Assert.Throws<UILayoutException>(() => UILayout.Parse(xml, "Test", "ui/Test.xmmp", ContentRoot).Instantiate());
        foreach (var words in expected)
        {
            Assert.True(error.Message.Contains(words, StringComparison.Ordinal), $"{name}: \"{error.Message}\" lacks \"{words}\"");
        }
    }

    [Fact]
    public void Asking_for_a_missing_widget_or_one_of_another_kind_names_the_file_and_the_id()
    {
        var screen = Parse("<Panel><Label Id=\"textLevel\" /></Panel>");

        // An absent id and an id of another widget kind are separate failures; the second must
        // name both the kind found and the kind asked for.
        var missing = Assert.Throws<UILayoutException>(() => screen.Get<UILabel>("textScore"));
        Assert.Contains("ui/Test.xmmp", missing.Message);
        Assert.Contains("'textScore'", missing.Message);
        var wrongKind = Assert.Throws<UILayoutException>(() => screen.Get<UIButton>("textLevel"));
        Assert.Contains("ui/Test.xmmp", wrongKind.Message);
        Assert.Contains("'textLevel'", wrongKind.Message);
        Assert.Contains("is a label", wrongKind.Message);
        Assert.Contains("not a button", wrongKind.Message);
        using var test = new TestWorld();
        var noScreen = Assert.Throws<UILayoutException>(() => UIScreens.Of(test.World).Open("NoSuchScreen"));
        Assert.Contains("ui/NoSuchScreen.xmmp", noScreen.Message);
    }

    private sealed class LobbyPanel
    {
        public UILabel? textLevel = null;
        public UIButton? buttonPlay = null;
        /// <summary>
        /// No widget in the bound layout has this name, and binding still has to succeed, so a
        /// field that is not of a widget type must be passed over.
        /// </summary>
        public int notAWidget = 1;
    }

    [Fact]
    public void Binding_fills_a_components_widget_fields_by_name_or_fails_on_the_first_it_lacks()
    {
        var lobby = new LobbyPanel();
        Parse("<Panel><Label Id=\"textLevel\" /><Button Id=\"buttonPlay\" /></Panel>").Bind(lobby);
        Assert.NotNull(lobby.textLevel);
        Assert.NotNull(lobby.buttonPlay);

        // textLevel fits here and buttonPlay is a label, so the error has to name the field that
        // does not fit, together with its class.
        var error = Assert.Throws<UILayoutException>(() => Parse("<Panel><Label Id=\"textLevel\" /><Label Id=\"buttonPlay\" /></Panel>").Bind(new LobbyPanel()));
        Assert.Contains("'buttonPlay'", error.Message);
        Assert.Contains("LobbyPanel.buttonPlay expects a button", error.Message);
    }
}
