using System.Globalization;
using System.Text;
using Engine;
using Engine.Services;

namespace mirel_common.Code.Utility;

/// <summary>Downloads a text document (a sheet exported as tab- or comma-separated values) from an address the caller gives.</summary>
public static class UrlDownloadHelper
{
    /// <summary>
    /// A plain GET of <paramref name="url"/>, awaited without blocking; the text decoded as UTF-8, or null when
    /// the request failed or the server answered with a status of 400 or above.
    /// </summary>
    public static async Task<string?> DownloadUrlContent(string url)
    {
        using var request = WebRequest.Get(url);
        Log.Info("Downloading sheet file from " + url);
        request.Send();
        await request.Completion;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError || request.ResponseCode >= 400)
        {
            Log.Error("Error downloading sheet file from " + url + ": " + request.Error);
            return null;
        }

        var data = request.Data;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Download sheet complete from {0} ({1} kB)", url, data.Length / 1024));
        return Encoding.UTF8.GetString(data);
    }

    public static async Task<string?> DownloadSheetInTsv(string url) => await DownloadUrlContent(url);

    public static async Task<string?> DownloadSheetInCsv(string url) => await DownloadUrlContent(url);
}
