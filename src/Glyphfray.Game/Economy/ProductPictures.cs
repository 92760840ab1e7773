using Glyphfray.Engine.Core;
using Glyphfray.Engine.Rendering;
using Glyphfray.Engine.UI;
using Glyphfray.Game.Bootstrap;

namespace Glyphfray.Game.Economy;

/// <summary>
/// The icon and preview of a product, drawn from its model by the window's renderer and kept for
/// the world's life: a weapon seen from its side, a head or a body from a little off its front, a
/// package by the first thing in it that has a model. Where the host cannot draw (headless) or the
/// product has no model, a picture shows the product's own description instead (a colour).
/// </summary>
public static class ProductPictures
{
    public const int IconSize = 64;
    public const int PreviewSize = 160;

    private static readonly WorldLocal<Dictionary<(BaseProductData, bool), UITexture?>> drawn =
        new(() => new Dictionary<(BaseProductData, bool), UITexture?>());

    /// <summary>Puts the product's icon (or preview) into a picture; with no product the picture shows nothing.</summary>
    public static void Show(UIPicture? picture, BaseProductData? product, bool preview)
    {
        if (picture is null)
        {
            return;
        }

        if (product is null)
        {
            picture.Texture = null;
            picture.Color = Color.Clear;
            return;
        }

        if (Picture(product, preview) is { } texture)
        {
            picture.Texture = texture;
            picture.Color = Color.White;
            return;
        }

        picture.Texture = null;
        picture.ShowPicture(preview ? product.previewTexture ?? product.iconTexture : product.iconTexture);
    }

    /// <summary>The drawn picture, or none where it cannot be drawn.</summary>
    public static UITexture? Picture(BaseProductData product, bool preview)
    {
        var world = World.Current;
        if (!ModelPictures.CanRender(world))
        {
            return null;
        }

        var cache = drawn.Value;
        if (!cache.TryGetValue((product, preview), out var texture))
        {
            var (model, yaw, pitch) = ModelOf(product, new HashSet<BaseProductData>(ReferenceEqualityComparer.Instance));
            texture = model is null
                ? null
                : preview
                    ? ModelPictures.Render(world, model, PreviewSize, PreviewSize, yaw + 15f, pitch)
                    : ModelPictures.Render(world, model, IconSize, IconSize, yaw, pitch);
            cache[(product, preview)] = texture;
        }

        return texture;
    }

    private static (Template? Model, float Yaw, float Pitch) ModelOf(BaseProductData product, HashSet<BaseProductData> seen)
    {
        if (!seen.Add(product))
        {
            return (null, 0f, 0f);
        }

        switch (product)
        {
            case WeaponData weapon:
                return (weapon.rightHandObject ?? weapon.leftHandObject ?? weapon.shieldObject, 90f, 12f);
            case HeadData head:
                return (head.modelObject, 25f, 8f);
            case CharacterData body:
                return (body.modelObject, 25f, 8f);
            case InGamePackageData package:
                foreach (var item in package.items)
                {
                    if (item is not null && ModelOf(item, seen) is { Model: not null } found)
                    {
                        return found;
                    }
                }

                return (null, 0f, 0f);
            default:
                return (null, 0f, 0f);
        }
    }
}
