/*
 * Writes the layout below to a temporary folder, has a separate game process open it and save a
 * picture, then judges the run by exit code, output and pixels. The pixel checks use fixed
 * coordinates that follow from the positions and sizes in the layout, so the two must be changed
 * together.
 */
using Glyphfray.Tests.Hosts;
using StbImageSharp;

namespace Glyphfray.Tests.Rendering;

/// <summary>
/// Every element the layout loader accepts must also load in Myra and pair with its engine
/// widget, and the engine's values must reach the picture. A layout using all of them is opened
/// over the start screen in a real window.
/// </summary>
[Collection(DesktopWindowCollection.Name)]
public class DesktopWidgetTests
{
    /// <summary>
    /// Elements with a pixel check have a fixed place: the swatch covers x 40 to 120 and y 300 to
    /// 360, the bar x 160 to 560, the badge x 600 to 664. The others only have to load without an
    /// error. The rich label stays first in its stack, because the red text is searched for from y
    /// 400 down. Its tags are written as entities so that the XML parser hands them on as text.
    /// </summary>
    private const string Gallery = """
        <Project>
          <Panel HorizontalAlignment="Stretch" VerticalAlignment="Stretch">
            <Image Id="imageSwatch" Left="40" Top="300" Width="80" Height="60" Color="#ff00ff" />
            <HorizontalProgressBar Id="fillHealth" Left="160" Top="300" Width="400" Height="30" Minimum="0" Maximum="100" Value="25" Filler="#00ff00" />
            <Image Id="imageBadge" Left="600" Top="300" Width="64" Height="64" Color="#ffff00" _Texture="circle" ResizeMode="Stretch" />
            <VerticalStackPanel Id="panelControls" Left="40" Top="400" Spacing="6">
              <Label Id="textRich" Text="plain &lt;color=#ff0000&gt;RED&lt;/color&gt; a/b" _RichText="True" Font="fonts/DejaVuSans-Bold.ttf:40" TextAlign="Left" Wrap="False" />
              <TextBox Id="inputName" Text="Vexon" HintText="name" Width="200" PasswordField="False" _CharacterLimit="12" />
              <ComboView Id="dropRegion" SelectedIndex="1" DropdownMaximumHeight="200"><Label Text="EU" /><Label Text="US" /></ComboView>
              <Button Id="buttonPlay" Padding="8,4"><Label Id="textPlay" Text="Play" /></Button>
              <CheckButton Id="toggleMusic" IsChecked="True"><Label Text="Music" /></CheckButton>
              <ToggleButton Id="toggleFullscreen" IsToggled="False"><Label Text="Full screen" /></ToggleButton>
              <HorizontalSlider Id="sliderVolume" Minimum="0" Maximum="1" Value="0.5" Width="200" _WholeNumbers="False" />
              <HorizontalStackPanel Spacing="4" StackPanel.ProportionType="Auto">
                <VerticalProgressBar Height="40" Width="10" Value="0.5" Filler="#ffffff" />
                <VerticalSlider Height="40" Value="0.2" />
                <Grid ColumnSpacing="4" RowSpacing="2">
                  <Grid.ColumnsProportions><Proportion Type="Auto" /><Proportion Type="Pixels" Value="40" /></Grid.ColumnsProportions>
                  <Label Text="A" Grid.Column="0" />
                  <Label Text="B" Grid.Column="1" Grid.Row="0" />
                </Grid>
                <Panel Id="groupLobby" _OpacityGroup="True" Opacity="0.5" Enabled="False" Background="#20202080" Border="#ffffff" BorderThickness="1">
                  <Button Margin="2"><Label Text="Join" /></Button>
                </Panel>
              </HorizontalStackPanel>
            </VerticalStackPanel>
          </Panel>
        </Project>
        """;

    [Fact]
    public void Every_supported_element_loads_in_Myra_and_shows_the_engine_widgets_values()
    {
        var folder = Directory.CreateTempSubdirectory("glyphfray-gallery-").FullName;
        try
        {
            var layout = Path.Combine(folder, "Gallery.xmmp");
            var shot = Path.Combine(folder, "gallery.png");
            File.WriteAllText(layout, Gallery);
            var (exitCode, output) = GameProcess.Run(new[] { "-previewLayout", layout, "-screenshot", shot, "-screenshotFrame", "5" }, virtualDisplay: true);
            Assert.True(exitCode == 0 && File.Exists(shot), $"exit code {exitCode}. Output:\n{output}");
            // A separate check, so that an element which only logs an error fails the test even
            // when the process ends normally and the picture is written.
            Assert.DoesNotContain("[error]", output);

            // Declared inside the try block, so the file is closed before the finally block
            // deletes its folder; Windows refuses to delete an open file.
            using var file = File.OpenRead(shot);
            // Asks for three bytes a pixel whatever the PNG holds; the index in At relies on that.
            var image = ImageResult.FromStream(file, ColorComponents.RedGreenBlue);
            (int R, int G, int B) At(int x, int yFromTop)
            {
                // Rows are stored from the top down, as the layout counts them, so nothing is
                // flipped. In a picture 1280 wide, (80, 330) starts at byte (330 * 1280 + 80) * 3
                // = 1267440.
                var i = (yFromTop * image.Width + x) * 3;
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }

            Assert.Equal((255, 0, 255), At(80, 330));
            // A quarter full: the filler's green shows near the bar's left end, not near its right.
            var (r, g, b) = At(200, 315);
            // The bar is 400 wide, so a value of 25 fills it up to x = 260. This sample lies 40
            // pixels in, the next one 320, well clear of the edge on both sides.
            Assert.True(g > 200 && r < 60 && b < 60, $"the filled end is ({r}, {g}, {b})");
            (r, g, b) = At(480, 315);
            Assert.False(g > 200 && r < 60 && b < 60, "the bar is green past its fill amount");
            // The generated disc: yellow at its centre, see-through in its corner.
            Assert.Equal((255, 255, 0), At(632, 332));
            // This point is 30 pixels left of and above the centre, about 42 away, while the
            // disc's radius is 32.
            Assert.NotEqual((255, 255, 0), At(602, 302));
            // The rich label's red run, drawn in its colour.
            var red = 0;
            // Searches a band around the label instead of single pixels, because where each letter
            // lands depends on the font.
            for (var y = 400; y < 460; y++)
            {
                for (var x = 40; x < 700; x++)
                {
                    (r, g, b) = At(x, y);
                    red += r > 200 && g < 60 && b < 60 ? 1 : 0;
                }
            }

            // Blended letter edges miss the colour limits, so a minimum is asked for and not an
            // exact count. Were the markup ignored, no run would be red and the count would stay
            // near zero.
            Assert.True(red > 150, $"{red} red pixels in the rich label");
        }
        finally
        {
            // Runs after a failed check too, so neither the layout nor the picture is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
