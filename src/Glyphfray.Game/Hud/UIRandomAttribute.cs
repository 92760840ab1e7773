using Glyphfray.Engine.UI;
using Glyphfray.Game.Combat;

namespace Glyphfray.Game.Hud;

/// <summary>One entry of the attribute picker: an attribute's title, description and icon, and a button that chooses it.</summary>
public sealed class UIRandomAttribute : UIView
{
    public UILabel? textTitle;
    public UILabel? textDescription;
    public UIPicture? icon;
    public UIButton? buttonChoose;
    public UIAnimator? animController;

    /// <summary>The animation played each time an attribute is set.</summary>
    public string animStateName = "AttributeAppear";

    [UIUnbound]
    public UIGameplay? uiGameplay;

    private CharacterAttributes? _attributes;

    /// <summary>The attribute offered; none until the first draw.</summary>
    public CharacterAttributes? Attribute => _attributes;

    protected override void OnCreated()
    {
        if (buttonChoose is not null)
        {
            buttonChoose.Clicked += OnClickAddAttribute;
        }
    }

    public void SetAttribute(CharacterAttributes attributes)
    {
        _attributes = attributes;
        if (textTitle is not null)
        {
            textTitle.Text = attributes.title;
        }

        if (textDescription is not null)
        {
            textDescription.Text = attributes.description;
        }

        icon?.ShowPicture(attributes.icon);
        animController?.Play(animStateName);
    }

    public void OnClickAddAttribute()
    {
        if (_attributes is not null)
        {
            uiGameplay?.AddAttribute(_attributes.name);
        }
    }
}
