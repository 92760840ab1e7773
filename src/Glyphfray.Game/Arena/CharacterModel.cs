using System.Numerics;
using Glyphfray.Engine.Animation;
using Glyphfray.Engine.Core;
using Glyphfray.Game.Combat;

namespace Glyphfray.Game.Arena;

/// <summary>
/// The body model of a fighter (or of the menu's preview figure): knows where head and weapon
/// models attach and swaps them. Life cycle: created (<see cref="Awake"/>: finds its fighter on
/// the parent or grandparent and hands it the model's animator; attachment points not set by the
/// template are found by their node names).
/// </summary>
public sealed class CharacterModel : Behaviour
{
    public const string HeadContainerName = "HeadContainer";
    public const string RightHandContainerName = "RightHandContainer";
    public const string LeftHandContainerName = "LeftHandContainer";
    public const string ShieldContainerName = "ShieldContainer";

    public Transform? rightHandContainer;
    public Transform? leftHandContainer;
    public Transform? shieldContainer;
    public Transform? headContainer;
    public Animator? tempAnimController;
    public GameObject? headModel;
    public readonly List<GameObject> weaponModels = new();

    /// <summary>The model's animation controller, looked up on its own object the first time.</summary>
    public Animator? TempAnimController => tempAnimController.IsAlive() ? tempAnimController : tempAnimController = GetComponent<Animator>();

    protected override void Awake()
    {
        headContainer ??= Transform.FindDeep(HeadContainerName);
        rightHandContainer ??= Transform.FindDeep(RightHandContainerName);
        leftHandContainer ??= Transform.FindDeep(LeftHandContainerName);
        shieldContainer ??= Transform.FindDeep(ShieldContainerName);

        var parent = Transform.Parent;
        var fighter = parent?.GameObject.GetComponent<CharacterEntity>() ?? parent?.Parent?.GameObject.GetComponent<CharacterEntity>();
        if (fighter is not null)
        {
            fighter.animator = TempAnimController;
        }
    }

    public void SetHeadModel(Template? template)
    {
        if (headModel.IsAlive())
        {
            DestroyNow(headModel);
        }

        headModel = AddModel(template, headContainer, null);
    }

    // The templates the models in weaponModels were made from, in the order of SetWeaponModel's arguments.
    private Template? rightHandTemplate;
    private Template? leftHandTemplate;
    private Template? shieldTemplate;

    public void SetWeaponModel(Template? rightHand, Template? leftHand, Template? shield)
    {
        // Every respawn asks again for the weapon the fighter already holds: the models it has are
        // those it would get, so they stay (making them again was most of what a bot's step allocated).
        if (rightHand == rightHandTemplate && leftHand == leftHandTemplate && shield == shieldTemplate && WeaponModelsIntact())
        {
            return;
        }

        rightHandTemplate = rightHand;
        leftHandTemplate = leftHand;
        shieldTemplate = shield;
        foreach (var model in weaponModels)
        {
            if (model.IsAlive())
            {
                DestroyNow(model);
            }
        }

        weaponModels.Clear();
        AddModel(rightHand, rightHandContainer, weaponModels);
        AddModel(leftHand, leftHandContainer, weaponModels);
        AddModel(shield, shieldContainer, weaponModels);
    }

    private bool WeaponModelsIntact()
    {
        var expected = (rightHandTemplate is null ? 0 : 1) + (leftHandTemplate is null ? 0 : 1) + (shieldTemplate is null ? 0 : 1);
        if (weaponModels.Count != expected)
        {
            return false;
        }

        foreach (var model in weaponModels)
        {
            if (!model.IsAlive() || !model.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A copy of a template attached to a container at its origin, or none.</summary>
    public GameObject? AddModel(Template? template, Transform? container, List<GameObject>? list)
    {
        if (template is null)
        {
            return null;
        }

        var parent = container ?? Transform;
        var copy = template.Instantiate(parent);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        copy.SetActive(true);
        list?.Add(copy);
        return copy;
    }

    // A replaced model must be gone at once, not at the end of the frame: the screen (and a test)
    // should never see the old and the new weapon in one hand.
    private void DestroyNow(GameObject model)
    {
        model.SetActive(false);
        Destroy(model);
    }
}
