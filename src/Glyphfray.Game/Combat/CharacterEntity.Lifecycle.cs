using System.Globalization;
using System.Numerics;
using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Control;
using Glyphfray.Game.Hud;
using Glyphfray.Game.Settings;
using Glyphfray.Game.Arena;

namespace Glyphfray.Game.Combat;

/// <summary>How a fighter comes to life on each participant, its body and head models, and the display above it.</summary>
public partial class CharacterEntity
{
    /// <summary>Delay of the local player's late set-up after its start.</summary>
    public const float LATE_INIT_DELAY = 0.1f;

    public override void OnStartServer()
    {
        Hp = TotalHp;
        for (var i = 0; i < MAX_EQUIPPABLE_WEAPON_AMOUNT; i++)
        {
            equippedWeapons.Add(EquippedWeapon.Empty);
        }

        // Head before body, so the new body model is dressed at once; then the loadout and the slot.
        OnHeadChanged(selectHead);
        OnCharacterChanged(selectCharacter);
        OnWeaponsChanged(selectWeapons);
        OnWeaponChanged(selectWeaponIndex);
        NetworkattackingActionId(-1);
        OnCameraSwitched();
    }

    public override void OnStartClient()
    {
        Hp = TotalHp;
        if (!IsServer)
        {
            OnHeadChanged(selectHead);
            OnCharacterChanged(selectCharacter);
            OnWeaponsChanged(selectWeapons);
            OnWeaponChanged(selectWeaponIndex);
        }
    }

    public override void OnStartLocalPlayer()
    {
        base.OnStartLocalPlayer();
        Hp = TotalHp;
        animator = characterModel?.TempAnimController;
        if (FindObjectOfType<FollowCamera>() is { } follow)
        {
            follow.target = Transform;
            targetCamera = follow.GetComponent<Camera>();
        }

        UIGameplay.Instance?.FadeOut();
        foreach (var obj in localPlayerObjects)
        {
            obj.SetActive(true);
        }

        CmdReady();
        GameModel.LocalPlayer = this;
        EnableAgent();
        _movementAction = UpdateMovementsCamera1;
        Invoke(LateInit, LATE_INIT_DELAY);
    }

    /// <summary>The local player's own name and hp go to the HUD; its floating ones are hidden.</summary>
    public void LateInit()
    {
        if (hpBarContainer is not null)
        {
            hpBarContainer.Visible = false;
        }

        if (nameText is Engine.Rendering.IShowable own)
        {
            own.Visible = false;
        }

        if (UIGameplay.Instance is { } hud)
        {
            hpBarContainer = hud.hpBarContainer ?? hpBarContainer;
            hpFillImage = hud.hpFillImage ?? hpFillImage;
            nameText = hud.nameText ?? nameText;
            hpText = hud.hpText ?? hpText;
        }

        // New widgets: show the values again at the next display update.
        shownHp = (int.MinValue, int.MinValue);
        shownLevel = int.MinValue;

        CanDieLava = true;
    }

    /// <summary>Change hook of <c>selectCharacter</c>: builds the body model.</summary>
    public virtual void OnCharacterChanged(string value) => ApplyCharacterChanged(value);

    /// <summary>Change hook of <c>selectHead</c>: dresses the body model with the head.</summary>
    public virtual void OnHeadChanged(string value) => ApplyHeadChanged(value);

    private void ApplyCharacterChanged(string value)
    {
        HookRuns++;
        NetworkselectCharacter(value);
        if (characterModel.IsAlive())
        {
            Destroy(characterModel.GameObject);
        }

        characterModel = null;
        characterData = GameInstance.GetCharacter(value);
        if (characterData?.modelObject is not { } template)
        {
            return;
        }

        var parent = characterModelTransform ?? Transform;
        var model = template.Instantiate(parent);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        model.Transform.LocalScale = Vector3.One;
        characterModel = model.GetComponent<CharacterModel>();
        if (characterModel is null)
        {
            return;
        }

        if (headData is not null)
        {
            characterModel.SetHeadModel(headData.modelObject);
        }

        if (WeaponData is { } weapon)
        {
            characterModel.SetWeaponModel(weapon.rightHandObject, weapon.leftHandObject, weapon.shieldObject);
        }

        model.SetActive(true);
    }

    private void ApplyHeadChanged(string value)
    {
        HookRuns++;
        NetworkselectHead(value);
        headData = GameInstance.GetHead(value);
        if (characterModel is not null && headData is not null)
        {
            characterModel.SetHeadModel(headData.modelObject);
        }
    }

    /// <summary>Every frame: the invincibility effect, name, hp bar, hp text and level above the fighter.</summary>
    private void UpdateOverheadDisplay()
    {
        if (IsDedicatedServerCopy)
        {
            // Nobody looks at a dedicated server's labels.
            return;
        }

        if (invincibleEffect is not null && invincibleEffect.ActiveSelf != isInvincible)
        {
            invincibleEffect.SetActive(isInvincible);
        }

        if (!IsLocalPlayer && !Engine.Core.Application.HasGraphicsDevice)
        {
            // Where nothing draws, only the local player's own name and hp are read (on the HUD):
            // the labels over everyone else are never seen.
            return;
        }

        if (nameText is not null)
        {
            nameText.Text = playerName;
        }

        if (hpBarContainer is not null)
        {
            hpBarContainer.Visible = hp > 0;
        }

        var total = TotalHp;
        if (hpFillImage is not null)
        {
            hpFillImage.FillAmount = total <= 0 ? 0f : (float)hp / total;
        }

        // The texts are rebuilt only when what they show changes: every fighter runs this every frame.
        if (hpText is not null && (hp, total) != shownHp)
        {
            shownHp = (hp, total);
            hpText.Text = string.Create(CultureInfo.InvariantCulture, $"{hp}/{total}");
        }

        if (levelText is not null && level != shownLevel)
        {
            shownLevel = level;
            levelText.Text = level.ToString("N0", CultureInfo.CurrentCulture);
        }
    }

    /// <summary>This copy runs on a server with no local client and nothing to draw with.</summary>
    private bool IsDedicatedServerCopy => !Engine.Core.Application.HasGraphicsDevice && !NetIdentity.IsClient && IsServer;

    private (int Hp, int Total) shownHp = (int.MinValue, int.MinValue);
    private int shownLevel = int.MinValue;

    /// <summary>Called by the death animation; nothing to hide in this game.</summary>
    public virtual void SetvisualsDisabled()
    {
    }
}
