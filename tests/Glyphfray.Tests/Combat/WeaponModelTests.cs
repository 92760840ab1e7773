/*
 * Checks when CharacterModel.SetWeaponModel keeps the models it holds and when it makes new ones.
 * Each row starts from a sword on the right and a buckler as shield, may destroy or switch off one
 * of those models, and then sends a second request. The flag kept says whether the list before and
 * the list after must hold the same objects in the same order.
 */
using Glyphfray.Engine.Core;
using Glyphfray.Game.Arena;
using Glyphfray.Tests.Support;

namespace Glyphfray.Tests.Combat;

public sealed class WeaponModelTests
{
    private static readonly Template Sword = new("Sword", _ => { });
    private static readonly Template Axe = new("Axe", _ => { });
    private static readonly Template Buckler = new("Buckler", _ => { });

    public static TheoryData<string, Template?, Template?, Template?, bool> Requests => new()
    {
        { "the same weapon again (a respawn)", Sword, null, Buckler, true },
        { "another weapon in the right hand", Axe, null, Buckler, false },
        { "the shield put away", Sword, null, null, false },
        { "the same models in other hands", null, Sword, Buckler, false },
        { "a model destroyed meanwhile", Sword, null, Buckler, false },
        { "a model switched off meanwhile", Sword, null, Buckler, false },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Weapon_models_are_made_again_only_when_the_request_or_the_models_changed(string what, Template? right, Template? left, Template? shield, bool kept)
    {
        using var t = new TestWorld();
        var model = new GameObject("body").AddComponent(new CharacterModel());
        model.SetWeaponModel(Sword, null, Buckler);
        var first = model.weaponModels.ToArray();
        // The row's wording picks the damage, so rewording a row can turn it off. The empty left
        // hand adds no model, which makes first[0] the sword's and first[1] the buckler's.
        if (what.Contains("destroyed", StringComparison.Ordinal))
        {
            Component.DestroyImmediate(first[1]);
        }
        else if (what.Contains("switched off", StringComparison.Ordinal))
        {
            first[0].SetActive(false);
        }

        model.SetWeaponModel(right, left, shield);

        // Empty hands leave no entry, so a sword in the left hand gives Sword, Buckler just as one
        // in the right does. For that row only the kept check below notices the change of hand.
        var expected = new[] { right, left, shield }.Where(x => x is not null).ToArray();
        Assert.Equal(expected, model.weaponModels.Select(m => m.SourceTemplate));
        Assert.All(model.weaponModels, m => Assert.True(m.IsAlive() && m.ActiveSelf, what));
        Assert.Equal(kept, first.SequenceEqual(model.weaponModels));
        if (!kept)
        {
            // The old models are gone at once: never the old and the new weapon in one hand.
            Assert.All(first, m => Assert.False(m.IsAlive() && m.ActiveSelf, what));
        }
    }
}
