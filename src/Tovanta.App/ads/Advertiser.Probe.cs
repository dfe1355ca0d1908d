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
            else
            {
                Log.Info($"Connection check: the probe page answered HTTP {resp.StatusCode}");
                return false;
            }
        }
        catch (Exception e)
        {
            Log.Info("Connection check failed: " + (e is OperationCanceledException ? $"no answer within {Services.Settings.ProbeTimeout.TotalSeconds:0.#} s" : e.Message));
            return false;
        }
        bool online = html.Contains(ProbeMarker, StringComparison.Ordinal);
        // A sign-in page of a hotel or train network answers in place of the probe page.
        if (!online) Log.Info("Connection check: the probe page's answer is not the page expected");
        return online;
    }
}
