/*
 * Requests announcements of one type, sending the enum as its number in the query; HttpUtils
 * unwraps the reply and runs the callbacks.
 */
using System.Globalization;
using Code.ApiEntity;

namespace Code.HttpApi;

public static class AnnouncementApi
{
    /// <summary>The current announcements of one type.</summary>
    public static void GetAnnouncements(AnnouncementType type, Action<List<Announcement>?>? callback, Action<int?, string?>? fallback = null) =>
        HttpUtils.GetJsonRequest(
            string.Format(CultureInfo.InvariantCulture, "/announcement/queryAvailable?type={0}", (int)type),
            callback, fallback);
}
