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
        if (!d.Has(nameof(product.price)))
        {
            throw d.Error(nameof(product.price), "a product needs a price");
        }

        ReadFields(product, d);
        if (product is InGamePackageData package)
        {
            packages.Add((package, d, d.Strings(nameof(package.items))));
        }

        d.EnsureFullyRead();
        return product;
    }

    /// <summary>Fills package contents once every product exists (see <see cref="Find"/> for how an entry names one).</summary>
    public void ResolvePackages()
    {
        foreach (var (package, d, items) in packages)
        {
            package.items = items.Select(entry => Find(content, d, nameof(package.items), entry)).ToArray();
        }
    }

    /// <summary>
    /// The product an entry names by its kind and asset: "products/coin-pack", "weapons/launcher",
    /// "heads/viking", "characters/ranger".
    /// </summary>
    /// <exception cref="ContentException">The entry names no kind, or nothing of that kind.</exception>
    public static InGameProductData Find(GameContent content, ContentNode d, string field, string entry)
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
            _ => throw d.Error(field, $"\"{entry}\" should name its kind: products/, weapons/, heads/ or characters/"),
        };
        return found ?? throw d.Error(field, $"\"{entry}\" names no product");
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
            var amount = price.Int(nameof(InGameCurrency.amount));
            if (amount < 0)
            {
                // Buying takes the price off the balance: a negative one would pay the buyer.
                throw price.Error(nameof(InGameCurrency.amount), "must not be negative");
            }

            product.price = new InGameCurrency { id = price.String(nameof(InGameCurrency.id)), amount = amount };
            price.EnsureFullyRead();
        }
    }
}
