/*
 * Groups the catalogue into three optional categories, each null until set.
 */
namespace Code.Entity;

/// <summary>The buy menu's catalogue.</summary>
public sealed class ShopCatalogData
{
    public ShopCategoryData? nade;
    public ShopCategoryData? primary;
    public ShopCategoryData? secondary;
}
