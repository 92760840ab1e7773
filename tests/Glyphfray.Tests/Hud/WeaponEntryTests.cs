/*
 * Tests one weapon row of the menu against real weapon data and the real player save. Each test
 * row is built from a small markup string and bound to a holder object, then given its weapon, its
 * index among the available weapons and the list it reports to. Clicking the row's button writes
 * the save and asks the list to refresh, and the list passes that on to both rows. All of it runs
 * inside the peer's world through Do.
 */
using Glyphfray.Engine.UI;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Menus;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Hud;

/// <summary>A weapon row: what it draws of its weapon, and the choice it saves.</summary>
public class WeaponEntryTests
{
    /// <summary>
    /// Binding fills the field whose name matches the Id of the markup's root panel, so renaming
    /// either one alone leaves this null.
    /// </summary>
    private sealed class One
    {
        public UIWeaponSelectEntry? row = null;
    }

    private sealed class Rows : IWeaponSelectList
    {
        public UIWeaponSelectEntry? first;
        public UIWeaponSelectEntry? second;
        public int refreshes;

        /// <summary>
        /// Counts the calls and refreshes both rows, because choosing one weapon also changes the
        /// button of the row that was chosen before.
        /// </summary>
        public void UpdateSelectButtonsInteractable()
        {
            refreshes++;
            first!.UpdateSelectButtonInteractable();
            second!.UpdateSelectButtonInteractable();
        }
    }

    private const string Row = """
        <HorizontalStackPanel Id="row">
          <Label Id="textTitle" /><Label Id="textPrice" /><Image Id="iconImage" />
          <Button Id="selectWeaponButton"><Label Id="textSelectWeaponButton" /></Button>
        </HorizontalStackPanel>
        """;

    [Fact]
    public void Choosing_a_weapon_saves_it_for_its_position_and_marks_its_row_selected_and_the_others_selectable()
    {
        using var rig = new GameRig();
        var peer = rig.NewPeer("menu");
        peer.Do(() =>
        {
            UIWeaponSelectEntry NewRow()
            {
                var one = new One();
                UILayout.Parse($"<Project><Panel>{Row}</Panel></Project>", "Row", "ui/Row.xmmp", peer.World.ContentRoot).Instantiate().Bind(one);
                return one.row!;
            }

            var rows = new Rows { first = NewRow(), second = NewRow() };
            var weapons = GameInstance.AvailableWeapons;
            var pistol = weapons.FindIndex(w => w.GetId() == "pistol");
            var rifle = weapons.FindIndex(w => w.GetId() == "assault-rifle");
            Assert.Equal(weapons[pistol].equipPosition, weapons[rifle].equipPosition);
            // Both weapons share one equip position, as asserted above, so choosing the rifle must
            // deselect the pistol.
            foreach (var (row, index) in new[] { (rows.first!, pistol), (rows.second!, rifle) })
            {
                row.WeaponData = weapons[index];
                row.indexInAvailableList = index;
                row.list = rows;
            }

            var saved = PlayerSave.GetWeapons();
            // Copied before the click to show later that saving replaces a value without adding,
            // dropping or reordering positions.
            var positions = saved.Keys.ToArray();
            rows.second!.selectWeaponButton!.Click();

            var after = PlayerSave.GetWeapons();
            Assert.Equal(rifle, after[weapons[rifle].equipPosition]);
            Assert.Equal(positions, after.Keys.ToArray());
            Assert.Equal(1, rows.refreshes);
            Assert.Equal(("Selected", false), (rows.second.textSelectWeaponButton!.Text, rows.second.selectWeaponButton.Interactable));
            Assert.Equal(("Select", true), (rows.first!.textSelectWeaponButton!.Text, rows.first.selectWeaponButton!.Interactable));

            // The row draws its weapon on its next frame step.
            rows.first.UpdateData();
            // The icon here is a plain colour: the weapon's iconTexture text is read as a hex
            // colour and compared with the image's tint.
            Assert.Equal(("Pistol", Glyphfray.Engine.Rendering.Color.FromHex(weapons[pistol].iconTexture!)), (rows.first.textTitle!.Text, rows.first.iconImage!.Color));
        });
    }
}
