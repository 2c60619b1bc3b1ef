using Bloomline.Engine;

namespace Vesk;

/// <summary>
/// Addresses the menus open: the app's store page and the maker's social page. Each is a stored setting
/// (the keys below) with a default, so a deployment can point them elsewhere without a new build.
/// </summary>
public static class MenuLinks
{
    public const string StoreAddressKey = "menu_store_address";
    public const string PackageIdKey = "menu_package_id";
    public const string SocialAppLinkKey = "menu_social_app_link";
    public const string SocialWebAddressKey = "menu_social_web_address";

    public const string DefaultStoreAddress = "https://play.google.com/";
    public const string DefaultPackageId = "com.morvale.bloomline";
    public const string DefaultSocialAppLink = "fb://page/1012345678901234";
    public const string DefaultSocialWebAddress = "https://www.facebook.com/1012345678901234";

    /// <summary>The app store's address, ending in "/".</summary>
    public static string StoreAddress
    {
        get
        {
            var s = Read(StoreAddressKey, DefaultStoreAddress);
            return s.EndsWith('/') ? s : s + "/";
        }
    }

    /// <summary>The app's package identifier in the store.</summary>
    public static string PackageId => Read(PackageIdKey, DefaultPackageId);

    /// <summary>The store page of this app.</summary>
    public static string StorePage => StoreAddress + "store/apps/details?id=" + Uri.EscapeDataString(PackageId);

    /// <summary>The social page through the social app's own link scheme.</summary>
    public static string SocialAppLink => Read(SocialAppLinkKey, DefaultSocialAppLink);

    /// <summary>The same page's web address.</summary>
    public static string SocialWebAddress => Read(SocialWebAddressKey, DefaultSocialWebAddress);

    static string Read(string key, string fallback)
    {
        var v = PlayerPrefs.GetString(key, fallback);
        return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
    }
}
