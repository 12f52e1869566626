namespace Servanto.core;

/// <summary>
/// Which procedures the backend offers, asked once per connection. Older Supabase schemas lack a
/// procedure or know it without its once-only argument; an operation picks its way of working
/// from the answer instead of finding out by a failed call.
/// </summary>
public sealed class BackendCapabilities
{
    private readonly BackendClient _client;
    private readonly Dictionary<string, bool> _known = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<bool?>> _asking = new(StringComparer.Ordinal);
    private BackendAddress _knownFor;

    internal BackendCapabilities(BackendClient client)
    {
        _client = client;
    }

    /// <summary>
    /// Whether the backend offers <paramref name="procedure"/> with these argument names: true or
    /// false, or null when the backend could not be asked (then nothing is remembered, and the next
    /// call asks again). The question is a GET on the procedure, which changes nothing on either
    /// backend: PostgREST finds a procedure by its name and the names of the arguments given and
    /// runs a GET read-only, so a procedure that writes answers 405, and one it cannot find 404;
    /// the embedded backend answers the same. A procedure that checks its values before it writes
    /// (a booking against its stored order, a deduction against its stored line) refuses the
    /// question's made-up values with another 4xx: it was found, so it is offered.
    /// </summary>
    public async Task<bool?> Offers(string procedure, IReadOnlyList<string> arguments, CancellationToken token)
    {
        var address = _client.Address;
        if (address != _knownFor)
        {
            // Another backend: what the last one offered says nothing about this one.
            _known.Clear();
            _knownFor = address;
        }

        string question = procedure + "(" + string.Join(",", arguments) + ")";
        if (_known.TryGetValue(question, out bool offered))
        {
            return offered;
        }

        if (_asking.TryGetValue(question, out var pending))
        {
            // The lines of one ticket ask at the same moment; one question answers them all.
            try
            {
                if (await pending is { } answered)
                {
                    return answered;
                }
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                // The one who asked was cancelled; this caller asks for itself.
            }
        }

        var ask = Ask(procedure, arguments, token);
        _asking[question] = ask;
        bool? found;
        try
        {
            found = await ask;
        }
        finally
        {
            if (_asking.TryGetValue(question, out var current) && current == ask)
            {
                _asking.Remove(question);
            }
        }

        if (found is { } known && _client.Address == address)
        {
            _known[question] = known;
            _client.Log.Log($"The backend {(known ? "offers" : "does not offer")} {question}");
        }

        return found;
    }

    private async Task<bool?> Ask(string procedure, IReadOnlyList<string> arguments, CancellationToken token)
    {
        string query = string.Join("&", arguments.Select(a => BackendClient.Encode(a) + "=0"));
        var answer = await _client.Get("/rest/v1/rpc/" + BackendClient.Encode(procedure) + (query.Length > 0 ? "?" + query : ""), token);
        return answer.Status switch
        {
            405 => true,
            404 => false,
            // A procedure that only reads would simply answer; none of ours does, but it is there.
            _ when answer.Success => true,
            // Refused for its values or as a conflict: found, or it could not have judged them. A
            // refused key (401, 403) or a limit (408, 413, 429) says nothing about the procedure.
            400 or 409 or 422 => true,
            _ => null,
        };
    }
}
