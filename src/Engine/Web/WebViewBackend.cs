using System.Numerics;
using Ringbreak.Engine.Input;

namespace Ringbreak.Engine.Web;

/// <summary>
/// The platform's browser, registered by the host in the runtime's services. Each <see cref="WebView"/> opens one
/// page session on its first load; without a registered backend a load reports <see cref="WebViewErrors.Unavailable"/>.
/// </summary>
public interface IWebViewBackend
{
    /// <summary>
    /// Opens a page session of <paramref name="width"/>×<paramref name="height"/> pixels that reports to
    /// <paramref name="sink"/>. Never throws and never blocks: a browser that cannot be started reports a loading error
    /// through the sink when the page is loaded.
    /// </summary>
    IWebPage Open(WebPageSink sink, int width, int height);
}

public enum WebPointerKind { Move, Press, Release, Wheel }

/// <summary>One page in the platform's browser, driven from the main thread. Every call returns at once; the work is done in the background.</summary>
public interface IWebPage : IDisposable
{
    /// <summary>Navigates to <paramref name="url"/> (always https://: the view checks before).</summary>
    void Load(string url);
    /// <summary>The page's viewport in pixels; frames come at this size from then on.</summary>
    void Resize(int width, int height);
    /// <summary>The primary button or the wheel at <paramref name="point"/>, in page pixels; wheel notches are positive away from the player.</summary>
    void Pointer(WebPointerKind kind, Vector2 point, float wheelNotches);
    /// <summary>A typed character, as a Unicode code point.</summary>
    void Character(int codePoint);
    /// <summary>An editing key (Escape never comes here: it asks the view to close).</summary>
    void Key(Key key, KeyModifiers modifiers);
}

/// <summary>Error codes a <see cref="WebView"/> reports besides HTTP statuses (400 and up) and the browser's own network errors (negative).</summary>
public static class WebViewErrors
{
    /// <summary>No browser could run the page: none is registered, installed or able to start.</summary>
    public const int Unavailable = -1;
    /// <summary>The address is not https:// (the browser's code for a refused scheme).</summary>
    public const int NotHttps = -301;
}
