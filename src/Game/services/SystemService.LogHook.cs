using System.Text;
using Engine;

namespace Vornak.HyperCasual;

public partial class SystemService
{
    private const int MaxTracePieces = 8;

    /// <summary>Errors and exceptions become <see cref="LastError"/>; exceptions are also queued as "vn_exception".</summary>
    public void OnLogReceived(string logString, string stackTrace, LogType type)
    {
        if (type == LogType.Error)
        {
            LastError = logString;
        }
        else if (type == LogType.Exception)
        {
            LastError = logString;
            OnException(logString, stackTrace);
        }
    }

    private void OnException(string logString, string stackTrace)
    {
        var pieces = (stackTrace ?? "").Split('\n', MaxTracePieces, StringSplitOptions.RemoveEmptyEntries);
        var parameters = new Analytics.Param[pieces.Length + 1];
        parameters[0] = new Analytics.Param("message", logString);
        var text = new StringBuilder();
        text.AppendFormat("Send Error to Firebase: {0}\n", logString);
        for (var i = 0; i < pieces.Length; i++)
        {
            var name = "trace" + (i + 1);
            parameters[i + 1] = new Analytics.Param(name, pieces[i]);
            text.AppendFormat("\t{0}: {1}\n", name, pieces[i]);
        }
        Log.Error(text.ToString());
        analytics.AddEvent("vn_exception", parameters);
    }
}
