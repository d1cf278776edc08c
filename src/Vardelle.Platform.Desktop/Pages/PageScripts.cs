namespace Vardelle.Platform.Desktop.Pages;

/// <summary>What every page gets before its own scripts run.</summary>
internal static class PageScripts
{
    /// <summary>The binding through which page scripts send the app a message.</summary>
    public const string MessageBinding = "__vardellePost";

    /// <summary>The binding through which the page tells where its focus went: <see cref="FocusState"/>'s answer.</summary>
    public const string FocusBinding = "__vardelleFocus";

    /// <summary>"editing" in a field that takes text, "focused" on another stop, "none" on none.</summary>
    public const string FocusState = """
        function () {
          const e = document.activeElement;
          if (!e || e === document.body || e === document.documentElement) return 'none';
          const kinds = ['button', 'submit', 'reset', 'checkbox', 'radio', 'image', 'file', 'range', 'color', 'hidden'];
          const text = e.isContentEditable || e instanceof HTMLTextAreaElement
            || (e instanceof HTMLInputElement && !kinds.includes(e.type));
          return text ? 'editing' : 'focused';
        }
        """;

    /// <summary>
    /// Gives page scripts <c>vardelle.postMessage(text)</c>, and tells the app whenever the focus moves
    /// (a tap into a field puts it into editing some time after the finger is lifted). Nothing else: what leaves the page (other
    /// schemes, new windows) is decided by the engine from the browser's own events, which a page's
    /// script cannot change.
    /// </summary>
    public const string Prelude = $$"""
        (() => {
          const focus = globalThis.{{FocusBinding}};
          if (typeof focus !== 'function') return;
          delete globalThis.{{FocusBinding}};
          const state = {{FocusState}};
          const tell = () => focus(state());
          addEventListener('focusin', tell, true);
          addEventListener('focusout', () => setTimeout(tell), true);
        })();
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
