using Glyphfray.Engine.Content;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;

namespace Glyphfray.Game.Combat;

/// <summary>
/// Reads a <see cref="CharacterEntity"/>: its jump, and the nodes of its template it works with
/// (launch and effect points, the model's node, the overhead display, the objects only its owner
/// sees), each by a path relative to the fighter.
/// </summary>
internal static class CharacterEntityReader
{
    public static void Read(GameObject go, ContentNode d, SceneContent s) => go.AddComponent(ReadInto(new CharacterEntity(), go, d, s));

    /// <summary>The fields every fighter has, for fighters and for kinds built on them (bots).</summary>
    public static T ReadInto<T>(T fighter, GameObject go, ContentNode d, SceneContent s, bool isBotByDefault = false)
        where T : CharacterEntity
    {
        fighter.IsBot = d.Bool(nameof(fighter.IsBot), isBotByDefault);
        fighter.jumpHeight = d.Float(nameof(fighter.jumpHeight), fighter.jumpHeight);
        s.NodeReference(d, nameof(fighter.damageLaunchTransform), go, t => fighter.damageLaunchTransform = t);
        s.NodeReference(d, nameof(fighter.effectTransform), go, t => fighter.effectTransform = t);
        s.NodeReference(d, nameof(fighter.characterModelTransform), go, t => fighter.characterModelTransform = t);
        s.NodeReference(d, nameof(fighter.invincibleEffect), go, t => fighter.invincibleEffect = t?.GameObject);
        s.NodeReference(d, nameof(fighter.hpBarContainer), go, t => fighter.hpBarContainer = t?.GameObject.GetComponent<WorldBar>());
        s.NodeReference(d, nameof(fighter.hpFillImage), go, t => fighter.hpFillImage = t?.GameObject.GetComponent<WorldBar>());
        s.NodeReference(d, nameof(fighter.hpText), go, t => fighter.hpText = t?.GameObject.GetComponent<WorldText>());
        s.NodeReference(d, nameof(fighter.nameText), go, t => fighter.nameText = t?.GameObject.GetComponent<WorldText>());
        s.NodeReference(d, nameof(fighter.levelText), go, t => fighter.levelText = t?.GameObject.GetComponent<WorldText>());
        foreach (var path in d.Strings(nameof(fighter.localPlayerObjects)))
        {
            s.AfterBuild(() => fighter.localPlayerObjects.Add((go.Transform.Find(path)
                ?? throw d.Error(nameof(fighter.localPlayerObjects), $"names the node \"{path}\", which {go.Name} does not have")).GameObject));
        }

        return fighter;
    }
}
