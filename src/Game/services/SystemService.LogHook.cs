using System.Globalization;
using System.Text;
using Engine;

namespace Vornak.HyperCasual;

public partial class SystemService
{
    private const int MaxTracePieces = 8;

    private bool reportingException;

    /// <summary>
    /// Errors and exceptions become <see cref="LastError"/>; exceptions are also queued as "vn_exception",
    /// except those of the analytics back end itself (it would be handed its own failure, fail again and
    /// recurse) and those raised while one is being reported.
    /// </summary>
    public void OnLogReceived(string logString, string stackTrace, LogType type)
    {
        if (type == LogType.Error)
        {
            LastError = logString;
        }
        else if (type == LogType.Exception)
        {
            LastError = logString;
            if (analytics.Sending || reportingException)
                return;
            reportingException = true;
            try
            {
                OnException(logString, stackTrace);
            }
            finally
            {
                reportingException = false;
            }
        }
    }

    private void OnException(string logString, string stackTrace)
    {
        var pieces = (stackTrace ?? "").Split('\n', MaxTracePieces, StringSplitOptions.RemoveEmptyEntries);
        var parameters = new Analytics.Param[pieces.Length + 1];
        parameters[0] = new Analytics.Param("message", logString);
        var text = new StringBuilder();
        text.AppendFormat(CultureInfo.InvariantCulture, "Send Error to Firebase: {0}\n", logString);
        for (var i = 0; i < pieces.Length; i++)
        {
            var name = "trace" + (i + 1);
            parameters[i + 1] = new Analytics.Param(name, pieces[i]);
            text.AppendFormat(CultureInfo.InvariantCulture, "\t{0}: {1}\n", name, pieces[i]);
        }
        Log.Error(text.ToString());
        analytics.AddEvent("vn_exception", parameters);
    }
}
