using Tovanta.Engine.Net;

namespace Tovanta.App.Ads;

public sealed partial class Advertiser
{
    private const string ProbeMarker = "schema.org/WebPage";
    private const int ProbeReadLength = 80;

    /// <summary>
    /// Is there a working connection right now? Fetches the start of a known page and looks for a
    /// marker in its first 80 characters. Blocks the main thread until the request ends or times out.
    /// </summary>
    public bool CheckForInternet()
    {
        string html = "";
        try
        {
            using var resp = E.Http.BlockingGet(Services.Settings.ProbeUrl, Services.Settings.ProbeTimeout);
            if (resp.StatusCode >= 200 && resp.StatusCode <= 298)
            {
                using var reader = new StreamReader(resp.OpenBody());
                var buffer = new char[ProbeReadLength];
                // One read only: a body whose first chunk is short is judged by that chunk.
                reader.Read(buffer, 0, ProbeReadLength);
                html = new string(buffer);
            }
        }
        catch (Exception)
        {
            html = "";
        }
        return html.Length != 0 && html.Contains(ProbeMarker, StringComparison.Ordinal);
    }
}
