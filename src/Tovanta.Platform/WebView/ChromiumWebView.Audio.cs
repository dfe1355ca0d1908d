using PuppeteerSharp;

namespace Tovanta.Platform.WebView;

// Muting: the DevTools protocol has no switch for a page's sound, so the page's own audio paths are
// held: every media element is muted and every audio context suspended (and kept so) while muted.
public sealed partial class ChromiumWebView
{
    private volatile bool _muted;
    private string? _muteScriptId;

    public bool Muted => _muted;

    public void SetMuted(bool muted)
    {
        _muted = muted;
        Enqueue(ApplyMuteAsync);
    }

    private async Task ApplyMuteAsync(IPage page)
    {
        bool muted = _muted;
        try
        {
            if (_muteScriptId is { } old) await page.RemoveScriptToEvaluateOnNewDocumentAsync(old).ConfigureAwait(false);
            _muteScriptId = (await page.EvaluateExpressionOnNewDocumentAsync(MuteScript(muted)).ConfigureAwait(false)).Identifier;
            await page.EvaluateExpressionAsync(MuteScript(muted)).ConfigureAwait(false);
        }
        catch (Exception e) { _log.Info("Web view: sound could not be " + (muted ? "muted" : "restored") + ": " + Describe(e)); }
    }

    internal static string MuteScript(bool muted) => """
        (function (m) {
          var w = window;
          if (!w.__tovantaAudio) {
            var a = w.__tovantaAudio = { muted: false, contexts: [] };
            ['AudioContext', 'webkitAudioContext'].forEach(function (n) {
              var C = w[n];
              if (!C || C.__tovantaHeld) return;
              var resume = C.prototype.resume;
              C.prototype.resume = function () { return a.muted ? Promise.resolve() : resume.apply(this, arguments); };
              a.resume = resume;
              var Held = function () {
                var c = Reflect.construct(C, arguments, new.target || Held);
                a.contexts.push(c);
                if (a.muted) c.suspend();
                return c;
              };
              Held.prototype = C.prototype;
              Held.__tovantaHeld = true;
              Object.setPrototypeOf(Held, C);
              w[n] = Held;
            });
            var play = HTMLMediaElement.prototype.play;
            HTMLMediaElement.prototype.play = function () { if (a.muted) this.muted = true; return play.apply(this, arguments); };
            // Media written into the page (autoplay ones never call play) are muted as they arrive.
            new MutationObserver(function (changes) {
              if (!a.muted) return;
              changes.forEach(function (c) {
                c.addedNodes.forEach(function (n) {
                  if (n instanceof HTMLMediaElement) n.muted = true;
                  else if (n.querySelectorAll) n.querySelectorAll('audio,video').forEach(function (e) { e.muted = true; });
                });
              });
            }).observe(document, { childList: true, subtree: true });
          }
          var s = w.__tovantaAudio;
          s.muted = m;
          s.contexts.forEach(function (c) {
            try { if (m) c.suspend(); else if (c.state !== 'closed' && s.resume) s.resume.call(c); } catch (e) { }
          });
          if (w.document) w.document.querySelectorAll('audio,video').forEach(function (e) { e.muted = m; });
        })(
        """ + (muted ? "true" : "false") + ");";
}
