namespace Glyphfray.Game.Economy;

/// <summary>A product that hands over other products (which may be packages themselves) when bought.</summary>
public class InGamePackageData : InGameProductData
{
    public InGamePackageData(string name)
        : base(name)
    {
    }

    /// <summary>What the package gives, recorded in this order after the package itself.</summary>
    public InGameProductData[] items = Array.Empty<InGameProductData>();

    public override void AddPurchasedItem() => AddPurchasedItem(new HashSet<InGamePackageData>(ReferenceEqualityComparer.Instance));

    // Content may list a package inside itself, directly or through another; recording stops at a
    // package already being recorded instead of recursing until the stack runs out.
    private void AddPurchasedItem(HashSet<InGamePackageData> recording)
    {
        if (!recording.Add(this))
        {
            return;
        }

        base.AddPurchasedItem();
        foreach (var item in items)
        {
            if (item is InGamePackageData package)
            {
                package.AddPurchasedItem(recording);
            }
            else
            {
                item?.AddPurchasedItem();
            }
        }
    }
}
