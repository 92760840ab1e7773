/*
 * Ties presenters to layouts by name and checks what happens when they fit, when they do not, and
 * when several screens are open at once. Tests of the game's own screens use the shipped content;
 * the others write small layouts into a temporary content folder, point a World at it, register
 * private presenter classes with UIScreenFlow and delete the folder in a finally block.
 * UIScreenFlow opens and closes presenters, while UIScreens holds the resulting screens from
 * bottom to top, so order is read from the latter. Closing is followed by a world step before the
 * tests look at the list again.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Input;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Hud;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.UI;

/// <summary>Screens by name: every layout of the game against its presenter, includes, stacking, modal dialogs and the back key.</summary>
public class UIScreenFlowTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Supplies one case per registered screen, so a newly registered screen is tested without
    /// editing this class. The world exists just to collect the registrations and is gone when the
    /// names are returned; ordinal sorting keeps the order of cases the same under any culture.
    /// </summary>
    public static TheoryData<string> GameScreenNames()
    {
        using var test = new TestWorld();
        var flow = UIScreenFlow.Of(test.World);
        GameScreens.Register(flow);
        var names = new TheoryData<string>();
        foreach (var registration in flow.Registrations.OrderBy(r => r.Name, StringComparer.Ordinal))
        {
            names.Add(registration.Name);
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(GameScreenNames))]
    public void Every_screen_of_the_game_binds_each_member_to_its_layout_and_each_id_to_a_member(string name)
    {
        using var test = new TestWorld();
        var flow = UIScreenFlow.Of(test.World);
        GameScreens.Register(flow);

        // Opened for real, on an object of its own: members bound, no id left over (Check throws otherwise).
        flow.Check(name);
        var presenter = flow.Open(name);
        Assert.NotNull(presenter.Screen);
        // Find and a second Open must both hand back the presenter already showing, not build
        // another.
        Assert.Same(presenter, flow.Find(name));
        Assert.Same(presenter, flow.Open(name));
        Assert.Empty(test.Errors);

        presenter.Close();
        // The step gives the flow a frame to finish the close before the world's list of screens
        // is expected to be empty.
        test.Step();
        Assert.False(flow.IsOpen(name));
        Assert.Empty(UIScreens.Of(test.World).Screens);
    }

    /// <summary>A presenter for layouts written in the tests.</summary>
    private sealed class Probe : UIPresenter
    {
        public UILabel? textTitle = null;
        /// <summary>
        /// Filled from widgets with the ids rows[0], rows[1] and so on, the array growing to the
        /// number found. A layout without rows is no misfit, as the cases below that leave them out
        /// expect a different error.
        /// </summary>
        public Row[] rows = Array.Empty<Row>();
        public UIButton? buttonGo = null;
    }

    private sealed class Row : UIView
    {
        public UILabel? textName = null;
        /// <summary>
        /// RowLayout has no widget with this id; the attribute is what lets a row bind without it,
        /// where a missing textName is an error.
        /// </summary>
        [UIOptional] public UILabel? textScore = null;
    }

    private static string Write(string folder, string file, string xml)
    {
        var path = Path.Combine(folder, file);
        // File names may contain folders, as in ui/include/Row.xmmp, so the parents are made
        // before the text is written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, xml);
        return path;
    }

    /// <summary>A content folder with the shipped fonts and the given layouts; deleted by the caller.</summary>
    private static string ContentWith(params (string File, string Xml)[] layouts)
    {
        // Each call gets a folder with a unique name, so tests running side by side cannot
        // overwrite each other's layouts.
        var root = Directory.CreateTempSubdirectory("glyphfray-ui-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        // Layouts look up fonts below their content root, so a folder holding nothing but layouts
        // would have none to offer.
        foreach (var font in Directory.GetFiles(Path.Combine(ContentRoot, "fonts")))
        {
            File.Copy(font, Path.Combine(root, "fonts", Path.GetFileName(font)));
        }

        foreach (var (file, xml) in layouts)
        {
            Write(root, file, xml);
        }

        return root;
    }

    private const string RowLayout = """
        <Project>
          <HorizontalStackPanel>
            <Label Id="textName" />
          </HorizontalStackPanel>
        </Project>
        """;

    /// <summary>
    /// Rows hold a case name, the text of ui/Probe.xmmp and the fragments its error must contain.
    /// When the fault lies inside an included row, the error must point at the included layout and
    /// also give the id of the include. In the gap case rows[1] is absent, so rows[2] is reported
    /// as bound to nothing instead of being moved down.
    /// </summary>
    public static TheoryData<string, string, string[]> MisfitLayouts => new()
    {
        {
            "a member the layout lacks",
            """<Project><Panel><Label Id="textTitle" /><Include Layout="Row" Id="rows[0]" /></Panel></Project>""",
            new[] { "ui/Probe.xmmp", "'buttonGo'", "Probe.buttonGo expects a button" }
        },
        {
            "an id no member takes",
            """<Project><Panel><Label Id="textTitle" /><Button Id="buttonGo" /><Label Id="textSubtitle" /></Panel></Project>""",
            new[] { "ui/Probe.xmmp line 1", "'textSubtitle'", "Probe has no member" }
        },
        {
            "a row member missing inside the included file",
            """<Project><Panel><Label Id="textTitle" /><Button Id="buttonGo" /><Include Layout="EmptyRow" Id="rows[0]" /></Panel></Project>""",
            new[] { "ui/include/EmptyRow.xmmp", "'rows[0]'", "'textName'", "Row.textName" }
        },
        {
            "a widget of the wrong kind",
            """<Project><Panel><Button Id="textTitle" /><Button Id="buttonGo" /></Panel></Project>""",
            new[] { "'textTitle'", "ui/Probe.xmmp line 1", "is a button", "expects a label" }
        },
        {
            "a gap in a numbered list",
            """<Project><Panel><Label Id="textTitle" /><Button Id="buttonGo" /><Include Layout="Row" Id="rows[0]" /><Include Layout="Row" Id="rows[2]" /></Panel></Project>""",
            new[] { "'rows[2]'", "nothing is bound" }
        },
    };

    [Theory]
    [MemberData(nameof(MisfitLayouts))]
    public void A_layout_that_does_not_fit_its_presenter_fails_the_check_naming_file_and_id(string what, string xml, string[] expected)
    {
        // All three layouts are written for every case, although a case may include just one of
        // the row layouts or none.
        var root = ContentWith(("ui/Probe.xmmp", xml), ("ui/include/Row.xmmp", RowLayout),
            ("ui/include/EmptyRow.xmmp", "<Project><Panel><Label Id=\"textScore\" /></Panel></Project>"));
        try
        {
            // Declared inside the try block, the world is disposed at the end of that block and so
            // before the finally block deletes the content it reads from.
            using var world = new World(new WorldOptions { Clock = new ManualClock(), LogSinks = new ILogSink[] { new MemoryLogSink() }, ContentRoot = root });
            var flow = UIScreenFlow.Of(world);
            flow.Register<Probe>("Probe");
            var error = Assert.Throws<UILayoutException>(flow.CheckAll);
            foreach (var words in expected)
            {
                Assert.True(error.Message.Contains(words, StringComparison.Ordinal), $"{what}: \"{error.Message}\" lacks \"{words}\"");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_broken_layout_of_the_game_stops_the_start_naming_file_and_id()
    {
        var root = Directory.CreateTempSubdirectory("glyphfray-content-").FullName;
        try
        {
            // The whole content tree is copied so that one id can be spoiled without touching the
            // content the other tests read.
            foreach (var file in Directory.GetFiles(ContentRoot, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(ContentRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            var hud = Path.Combine(root, "ui", "Gameplay.xmmp");
            // Adding one letter breaks the layout both ways: the member textStatPoint loses its
            // widget and the id textStatPoints has no member.
            File.WriteAllText(hud, File.ReadAllText(hud).Replace("Id=\"textStatPoint\"", "Id=\"textStatPoints\"", StringComparison.Ordinal));
            using var world = new World(new WorldOptions { Clock = new ManualClock(), LogSinks = new ILogSink[] { new MemoryLogSink() }, ContentRoot = root });

            var error = Assert.Throws<UILayoutException>(() => Glyphfray.Game.Bootstrap.GameBoot.Start(world));
            Assert.Contains("ui/Gameplay.xmmp", error.Message);
            // The closing quote matters, since without it the check would also accept a message
            // that names just the renamed id.
            Assert.Contains("'textStatPoint'", error.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Included_rows_keep_their_own_ids_and_reach_the_toolkit_in_place()
    {
        var root = ContentWith(("ui/include/Row.xmmp", """
            <Project>
              <HorizontalStackPanel Spacing="4" Left="7">
                <Label Id="textName" />
                <Label Id="textScore" />
              </HorizontalStackPanel>
            </Project>
            """));
        try
        {
            var layout = UILayout.Parse("""
                <Project>
                  <Panel>
                    <Label Id="textTitle" />
                    <Button Id="buttonGo" />
                    <Include Layout="Row" Id="rows[0]" />
                    <Include Layout="Row" Id="rows[1]" Left="20" />
                  </Panel>
                </Project>
                """, "Probe", "ui/Probe.xmmp", root);
            var probe = new Probe();
            // Bind takes any object with matching members, so the presenter is filled here without
            // a world or a flow.
            layout.Instantiate().Bind(probe);

            Assert.Equal(2, probe.rows.Length);
            // Both rows use the id textName, yet each include has widgets of its own and the
            // repeated id is no duplicate.
            Assert.NotSame(probe.rows[0].textName, probe.rows[1].textName);
            Assert.NotNull(probe.rows[1].textScore);
            // A widget remembers the layout it was written in, which is how errors can name the
            // included layout instead of the including one.
            Assert.Equal("ui/include/Row.xmmp", probe.rows[0].textName!.File);
            // The toolkit gets one document: the includes replaced by the rows, with the include's id and overrides.
            var source = System.Xml.Linq.XDocument.Parse(layout.Source);
            var rows = source.Descendants("HorizontalStackPanel").ToList();
            Assert.Equal(new[] { "rows[0]", "rows[1]" }, rows.Select(r => (string?)r.Attribute("Id")));
            // The first include sets no Left and keeps the row's own 7; the second sets 20, which
            // replaces it.
            Assert.Equal(new[] { "7", "20" }, rows.Select(r => (string?)r.Attribute("Left")));
            Assert.Empty(source.Descendants("Include"));

            var cycle = Assert.Throws<UILayoutException>(() => UILayout.Parse(
                "<Project><Panel><Include Layout=\"Loop\" /></Panel></Project>", "Probe", "ui/Probe.xmmp",
                ContentWith(("ui/include/Loop.xmmp", "<Project><Panel><Include Layout=\"Loop\" /></Panel></Project>"))));
            // Loop includes Loop, so replacing includes would never come to an end; the parser has
            // to notice the repeat and throw.
            Assert.Contains("includes itself", cycle.Message);
            var missing = Assert.Throws<UILayoutException>(() => UILayout.Parse(
                "<Project><Panel><Include Layout=\"Nowhere\" /></Panel></Project>", "Probe", "ui/Probe.xmmp", root));
            Assert.Contains("ui/include/Nowhere.xmmp", missing.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed class Menu : UIPresenter
    {
        public UIButton? buttonGo = null;
        public int backs;

        /// <summary>
        /// Takes the first press and declines later ones, so one presenter shows both outcomes: a
        /// true result uses the press up, a false one leaves it for the game. The counter tells
        /// whether the presenter was asked at all.
        /// </summary>
        public override bool OnBack()
        {
            backs++;
            return backs == 1;
        }
    }

    private sealed class Dialog : UIPresenter
    {
        public UIButton? buttonGo = null;
    }

    [Fact]
    public void Dialogs_stack_over_screens_take_the_input_and_close_on_the_back_key_before_anything_below_sees_it()
    {
        var root = ContentWith(("ui/Menu.xmmp", "<Project><Panel><Button Id=\"buttonGo\" /></Panel></Project>"),
            ("ui/Dialog.xmmp", "<Project><Panel><Button Id=\"buttonGo\" /></Panel></Project>"),
            ("ui/Hud.xmmp", "<Project><Panel><Button Id=\"buttonGo\" /></Panel></Project>"));
        try
        {
            var clock = new ManualClock();
            using var world = new World(new WorldOptions { Clock = clock, LogSinks = new ILogSink[] { new MemoryLogSink() }, ContentRoot = root });
            var flow = UIScreenFlow.Of(world);
            flow.Register<Menu>("Menu");
            flow.Register<Dialog>("Dialog", UIScreenLayer.Dialog);
            var keys = KeyPresses.Of(world);
            var keyboard = new MemoryInputSource();
            Glyphfray.Engine.Input.InputSystem.Of(world).Source = keyboard;
            // The step between press and release is the frame in which the flow sees the key. The
            // release comes after it, so the following step has to run before the key can count as
            // pressed anew.
            void PressBack()
            {
                keyboard.Press(KeyPresses.Back);
                world.Step(0.02);
                keyboard.Release(KeyPresses.Back);
            }

            var menu = (Menu)flow.Open("Menu");
            var dialog = (Dialog)flow.Open("Dialog");

            // Click returns whether the widget took it, so these two lines show that the dialog
            // shuts the menu out while its own button works.
            Assert.False(menu.buttonGo!.Click());
            Assert.True(dialog.buttonGo!.Click());
            Assert.Same(dialog, flow.Top);

            // The back key: the dialog takes it and closes; the menu below never hears of it.
            PressBack();
            Assert.False(keys.WasPressed(KeyPresses.Back));
            // The dialog is expected to be gone after this step, which also carries the key
            // release into the world.
            world.Step(0.02);
            Assert.False(flow.IsOpen("Dialog"));
            Assert.Equal(0, menu.backs);
            Assert.True(menu.buttonGo.Click());

            // A screen opened while a dialog shows is still drawn below it.
            flow.Open("Dialog");
            var screens = UIScreens.Of(world);
            // Hud has no registered presenter, so it is opened through UIScreens straight from its
            // layout and lands in the ordinary layer.
            var hud = screens.Open(screens.LayoutOf("Hud"));
            // The list runs from bottom to top: Hud goes above Menu, which was opened earlier, but
            // stays under Dialog, whose layer is higher.
            Assert.Equal(new[] { "Menu", "Hud", "Dialog" }, screens.Screens.Select(s => s.Name));
            // Being opened last does not help the screen: the modal dialog above it still keeps
            // the input.
            Assert.False(hud.Get<UIButton>("buttonGo").Click());
            flow.Close("Dialog");
            world.Step(0.02);

            // Without a dialog, the top screen decides: a press it does not take stays for the game.
            PressBack();
            Assert.Equal(1, menu.backs);
            Assert.False(keys.WasPressed(KeyPresses.Back));
            world.Step(0.02);
            PressBack();
            // This is the second time the menu is asked, so OnBack returns false and the press is
            // still there for the game to read.
            Assert.Equal(2, menu.backs);
            Assert.True(keys.WasPressed(KeyPresses.Back));
            world.Step(0.02);
            // A press lasts one frame; a further step clears it.
            Assert.False(keys.WasPressed(KeyPresses.Back));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed class Lobby : UIPresenter
    {
        public UIButton? buttonGo = null;
        public bool windowUp;

        /// <summary>
        /// Evaluated anew whenever it is asked, so changing the field while the screen is open
        /// turns it modal or back. The test relies on this by flipping the field without stepping
        /// the world.
        /// </summary>
        public override bool IsModal => windowUp;
    }

    private sealed class Corner : UIPresenter
    {
        public UIButton? buttonGo = null;

        /// <summary>
        /// Registered in the dialog layer but not modal, so it is drawn above ordinary screens
        /// without taking the input from them.
        /// </summary>
        public override bool IsModal => false;
    }

    [Fact]
    public void A_screen_with_its_own_window_up_covers_the_bars_and_dialogs_opened_after_it_until_the_window_closes()
    {
        var layout = "<Project><Panel><Button Id=\"buttonGo\" /></Panel></Project>";
        var root = ContentWith(("ui/Lobby.xmmp", layout), ("ui/Bar.xmmp", layout), ("ui/Corner.xmmp", layout), ("ui/Dialog.xmmp", layout));
        try
        {
            using var world = new World(new WorldOptions { Clock = new ManualClock(), LogSinks = new ILogSink[] { new MemoryLogSink() }, ContentRoot = root });
            var flow = UIScreenFlow.Of(world);
            flow.Register<Lobby>("Lobby");
            // The name picks the layout and the type supplies the members, so Menu can be used
            // again here with ui/Bar.xmmp.
            flow.Register<Menu>("Bar");
            flow.Register<Corner>("Corner", UIScreenLayer.Dialog);
            flow.Register<Dialog>("Dialog", UIScreenLayer.Dialog);
            var screens = UIScreens.Of(world);
            string[] Order() => screens.Screens.Select(s => s.Name).ToArray();

            var lobby = (Lobby)flow.Open("Lobby");
            var bar = (Menu)flow.Open("Bar");
            var corner = (Corner)flow.Open("Corner");
            Assert.Equal(new[] { "Lobby", "Bar", "Corner" }, Order());

            lobby.windowUp = true;
            // Once modal, the lobby rises above even the dialog layer's Corner, and the others
            // keep their order among themselves.
            Assert.Equal(new[] { "Bar", "Corner", "Lobby" }, Order());
            Assert.Same(lobby, flow.Top);
            Assert.False(bar.buttonGo!.Click());
            Assert.False(corner.buttonGo!.Click());
            Assert.True(lobby.buttonGo!.Click());

            // A modal dialog opened over the window (an alert) is still the top one.
            var alert = (Dialog)flow.Open("Dialog");
            // Both are modal now; the one opened later goes on top, so the alert is not buried
            // under the window it belongs to.
            Assert.Equal(new[] { "Bar", "Corner", "Lobby", "Dialog" }, Order());
            Assert.False(lobby.buttonGo.Click());
            Assert.True(alert.buttonGo!.Click());
            flow.Close("Dialog");
            world.Step(0.02);

            // Hidden, the screen covers nothing even while it would be modal.
            lobby.Screen!.Visible = false;
            // windowUp is still true at this point, so visibility alone sends the lobby back to
            // its place in the opening order.
            Assert.Equal(new[] { "Lobby", "Bar", "Corner" }, Order());
            lobby.Screen.Visible = true;

            lobby.windowUp = false;
            Assert.Equal(new[] { "Lobby", "Bar", "Corner" }, Order());
            // With nothing modal left, screens at different heights take clicks again.
            Assert.True(bar.buttonGo.Click());
            Assert.True(corner.buttonGo.Click());
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void An_animation_eases_between_its_keys_restarts_on_play_and_hides_its_widget_at_the_end()
    {
        // Both panels name the same animation, but pop alone is an opacity group. Scale runs from
        // 0 to 2 in the first half second and alpha from 1 to 0 in the second half.
        var root = ContentWith(
            ("ui/Pop.xmmp", "<Project><Panel><Panel Id=\"pop\" _OpacityGroup=\"True\" _Animations=\"Pop\" /><Panel Id=\"plain\" _Animations=\"Pop\" /></Panel></Project>"),
            ("ui/animations/Pop.json", """{ "duration": 1, "hideWhenDone": true, "scale": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 2 } ], "alpha": [ { "time": 0.5, "value": 1 }, { "time": 1, "value": 0 } ] }"""));
        try
        {
            var layout = UILayout.Load(Path.Combine(root, "ui", "Pop.xmmp"), root);
            var holder = new PopHolder();
            // PopHolder wants an animator for the plain panel too; the animation has alpha keys
            // and that panel has no alpha to drive, so binding fails.
            var error = Assert.Throws<UILayoutException>(() => layout.Instantiate().Bind(holder));
            Assert.Contains("it must be an opacity group", error.Message);

            var target = new PopOnly();
            // Instantiating again gives a fresh tree from the same layout, this time with the
            // plain panel bound as a mere widget.
            layout.Instantiate().Bind(target);
            var pop = target.pop!;
            pop.Play("Pop");
            // Play applies the first keys at once, before any time has passed.
            Assert.Equal(0f, pop.Target.Scale);
            pop.Advance(0.25f);
            Assert.Equal(1f, pop.Target.Scale, 3); // half way in time, half way in value (eased symmetrically)
            pop.Advance(0.5f);
            // The time is now 0.75. Scale is past its last key at 0.5 and holds 2, while alpha is
            // half way between its keys at 0.5 and 1.
            Assert.Equal(2f, pop.Target.Scale);
            Assert.Equal(0.5f, ((UIOpacityGroup)pop.Target).Alpha, 3);
            Assert.True(pop.Target.Visible);
            pop.Play("Pop");
            Assert.Equal(0f, pop.NormalizedTime);
            // Before its first key at 0.5 a track holds that key's value, so the restart brings
            // alpha back to 1.
            Assert.Equal(1f, ((UIOpacityGroup)pop.Target).Alpha);
            // Advancing 5 seconds overshoots the duration of 1; playback stops there and
            // hideWhenDone turns the widget invisible.
            pop.Advance(5f);
            Assert.False(pop.IsPlaying);
            Assert.False(pop.Target.Visible);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Asks for an animator on both panels, which the plain one cannot provide.
    /// </summary>
    private sealed class PopHolder
    {
        public UIAnimator? pop = null;
        public UIAnimator? plain = null;
    }

    /// <summary>The animated group alone; the plain panel is bound as a widget, not an animator.</summary>
    private sealed class PopOnly
    {
        public UIAnimator? pop = null;
        public UIWidget? plain = null;
    }
}
