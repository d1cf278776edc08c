namespace Vardelle.Platform.Desktop.Pages;

/// <summary>What every page gets before its own scripts run.</summary>
internal static class PageScripts
{
    /// <summary>The binding through which page scripts send the app a message.</summary>
    public const string MessageBinding = "__vardellePost";

    /// <summary>The binding through which the page hands an address of another scheme to the system.</summary>
    public const string OpenBinding = "__vardelleOpen";

    /// <summary>
    /// Gives page scripts <c>vardelle.postMessage(text)</c>, and keeps navigation inside the page:
    /// links of other schemes (mailto, tel, ...) go to the system, and links or window.open calls that
    /// would open a second window load in this one (there is only one).
    /// </summary>
    public const string Prelude = $$"""
        (() => {
          if (window.vardelle) return;
          const post = globalThis.{{MessageBinding}}, open = globalThis.{{OpenBinding}};
          if (typeof post !== 'function' || typeof open !== 'function') return;
          // The page reaches them only as below.
          delete globalThis.{{MessageBinding}};
          delete globalThis.{{OpenBinding}};
          Object.defineProperty(window, 'vardelle', {
            value: Object.freeze({ postMessage: m => post(String(m)) }),
            enumerable: false, configurable: false, writable: false,
          });
          const go = href => {
            let u;
            try { u = new URL(href, document.baseURI); } catch { return false; }
            if (u.protocol === 'javascript:') return false;
            if (u.protocol === 'http:' || u.protocol === 'https:') window.top.location.assign(u.href);
            else open(u.href);
            return true;
          };
          // Bubbling to the window comes last, so the page's own handlers decide first.
          window.addEventListener('click', e => {
            if (e.defaultPrevented || e.button !== 0) return;
            const a = e.target instanceof Element ? e.target.closest('a[href]') : null;
            if (!a || a.hasAttribute('download')) return;
            let u;
            try { u = new URL(a.href, document.baseURI); } catch { return; }
            const other = u.protocol !== 'http:' && u.protocol !== 'https:' && u.protocol !== 'javascript:';
            const target = (a.target || '').toLowerCase();
            const newWindow = target !== '' && target !== '_self' && target !== '_top' && target !== '_parent';
            if (!other && !newWindow) return;
            e.preventDefault();
            go(u.href);
          });
          window.open = function (url) {
            if (url !== undefined && url !== null && String(url) !== '') go(String(url));
            return null;
          };
        })();
        """;
}
