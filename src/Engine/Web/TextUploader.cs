using System.Text;

namespace Tavremond.Engine.Web;

/// <summary>The outcome of one <see cref="TextUploader"/> upload.</summary>
public sealed class UploadCompletedEventArgs(string? result, Exception? error) : EventArgs
{
    public string? Result { get; } = result;

    public Exception? Error { get; } = error;
}

/// <summary>
/// Sends a text body to a server in the background and reports completion through an event, which may be
/// raised on any thread. Used for fire-and-forget uploads such as error reports.
/// </summary>
public sealed class TextUploader
{
    public event EventHandler<UploadCompletedEventArgs>? UploadStringCompleted;

    /// <summary>Longest an upload may take, answer included; a server that holds it longer ends it with an error.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Starts the upload. Throws at once when <paramref name="address"/> is not an absolute http(s) URL.</summary>
    public void UploadStringAsync(Uri address, string method, string data)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(data);
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{address}' is not an absolute http(s) address.", nameof(address));
        var message = new HttpRequestMessage(new HttpMethod(method), address)
        {
            Content = new StringContent(data, new UTF8Encoding(false), "text/plain"),
        };
        // Off the caller's thread from the first step: a caller on the frame loop never waits for the network.
        _ = Task.Run(() => SendAsync(message));
    }

    private async Task SendAsync(HttpRequestMessage message)
    {
        string? result = null;
        Exception? error = null;
        try
        {
            using var cancel = new CancellationTokenSource(Timeout);
            using var response = await WebRequest.SharedClient.SendAsync(message, cancel.Token).ConfigureAwait(false);
            result = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                error = new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the completion below must be raised: its listener waits for it to send again.
            error = ex;
        }
        finally
        {
            message.Dispose();
        }
        UploadStringCompleted?.Invoke(this, new UploadCompletedEventArgs(result, error));
    }
}
