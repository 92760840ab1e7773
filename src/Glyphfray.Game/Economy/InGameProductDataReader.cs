using Glyphfray.Engine.Content;
using Glyphfray.Game.Bootstrap;
using Glyphfray.Game.Content;

namespace Glyphfray.Game.Economy;

/// <summary>
/// Reads the shop's products (content/products/NAME.json). A product with "items" is a package;
/// its contents may name products read after it, so they are resolved once every product exists
/// (<see cref="ResolvePackages"/>).
/// </summary>
internal sealed class InGameProductDataReader(GameContent content)
{
    private readonly List<(InGamePackageData Package, ContentNode Data, IReadOnlyList<string> Items)> packages = new();

    public InGameProductData Read(ContentNode d, string name)
    {
        var isPackage = d.Has(nameof(InGamePackageData.items));
        InGameProductData product = isPackage ? new InGamePackageData(name) : new InGameProductData(name);
        ReadFields(product, d);
        if (product is InGamePackageData package)
        {
            packages.Add((package, d, d.Strings(nameof(package.items))));
        }

        d.EnsureFullyRead();
        return product;
    }

    /// <summary>
    /// Fills package contents once every product exists. An entry names its kind and asset:
    /// "products/coin-pack", "weapons/launcher", "heads/viking", "characters/ranger".
    /// </summary>
    public void ResolvePackages()
    {
        foreach (var (package, d, items) in packages)
        {
            var resolved = new List<InGameProductData>();
            foreach (var entry in items)
            {
                var slash = entry.IndexOf('/');
                var kind = slash < 0 ? string.Empty : entry[..slash];
                var id = slash < 0 ? entry : entry[(slash + 1)..];
                InGameProductData? found = kind switch
                {
                    "products" => content.Assets.Find<InGameProductData>(id),
                    "weapons" => content.Assets.Find<WeaponData>(id),
                    "heads" => content.Assets.Find<HeadData>(id),
                    "characters" => content.Assets.Find<CharacterData>(id),
                    _ => throw d.Error(nameof(package.items), $"\"{entry}\" should name its kind: products/, weapons/, heads/ or characters/"),
                };
                resolved.Add(found ?? throw d.Error(nameof(package.items), $"\"{entry}\" names no product"));
            }

            package.items = resolved.ToArray();
        }
    }

    /// <summary>The fields every product has, catalogue items included: texts, pictures and price.</summary>
    public static void ReadFields(InGameProductData product, ContentNode d)
    {
        product.title = d.String(nameof(product.title));
        product.description = d.String(nameof(product.description), string.Empty);
        product.canBuyOnlyOnce = d.Bool(nameof(product.canBuyOnlyOnce));
        product.iconTexture = d.OptionalString(nameof(product.iconTexture));
        product.previewTexture = d.OptionalString(nameof(product.previewTexture));
        var price = d.OptionalObject(nameof(product.price));
        if (price is not null)
        {
            product.price = new InGameCurrency { id = price.String(nameof(InGameCurrency.id)), amount = price.Int(nameof(InGameCurrency.amount)) };
            price.EnsureFullyRead();
        }
    }
}
