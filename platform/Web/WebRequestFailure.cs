using Boardburst.Platform.Logging;

namespace Boardburst.Platform.Web;

/// <summary>
/// Why a web request failed (the server was not reached, answered with an error, or sent data
/// that was refused), as an exception for the code that raises the failure of its own work with
/// this as the reason: its message says it all, so the log shows the failure in one line.
/// </summary>
public sealed class WebRequestFailure : Exception, IPlainFailure
{
    public WebRequestFailure(string address, string reason) : base(reason)
    {
        Address = address;
    }

    /// <summary>The address that was asked for.</summary>
    public string Address { get; }
}
