namespace Vardelle.Platform.Desktop.Pages;

/// <summary>What every page gets before its own scripts run.</summary>
internal static class PageScripts
{
    /// <summary>The binding through which page scripts send the app a message.</summary>
    public const string MessageBinding = "__vardellePost";

    /// <summary>
    /// Gives page scripts <c>vardelle.postMessage(text)</c>. Nothing else: what leaves the page (other
    /// schemes, new windows) is decided by the engine from the browser's own events, which a page's
    /// script cannot change.
    /// </summary>
    public const string Prelude = $$"""
        (() => {
          if (window.vardelle) return;
          const post = globalThis.{{MessageBinding}};
          if (typeof post !== 'function') return;
          // The page reaches it only as below.
          delete globalThis.{{MessageBinding}};
          Object.defineProperty(window, 'vardelle', {
            value: Object.freeze({ postMessage: m => post(String(m)) }),
            enumerable: false, configurable: false, writable: false,
          });
        })();
        """;
}
