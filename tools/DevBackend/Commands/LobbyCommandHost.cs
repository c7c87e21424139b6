using System.Globalization;

namespace QEX.DevBackend;

/// <summary>
/// Runs the lobby's commands of logged-in players under the store's lock: a handler either goes through (its
/// pushes, then the acknowledgement with its reply, and the state saved when it changes it) or refuses, which
/// tells the player with "Prompt", logs the refusal and changes nothing. A socket that is not logged in is
/// refused the same way.
/// </summary>
public sealed class LobbyCommandHost(GameAccounts accounts, LobbyStore store, PlayerSessions sessions)
{
    public const string NotLoggedIn = "请先登录";

    private readonly Dictionary<string, (Action<CommandContext> Handle, bool Changes)> _commands = new(StringComparer.Ordinal);

    /// <summary>Refusals and other lines for the backend's console.</summary>
    public event Action<string>? Log;

    /// <summary>Adds a command; <paramref name="changes"/> false for a query, which never saves the state.</summary>
    public void Add(string command, Action<CommandContext> handle, bool changes = true) => _commands[command] = (handle, changes);

    public void WriteLog(string line) => Log?.Invoke(line);

    public async Task<bool> TryAnswerAsync(BackendSession session, BackendEnvelope envelope)
    {
        if (envelope.Command == null || !_commands.TryGetValue(envelope.Command, out var command)) return false;
        var pushes = new PushBatch();
        string? reply = null;
        if (accounts.PlayerOf(session) is not { } player)
        {
            pushes.Add(session, "Prompt", NotLoggedIn);
            WriteLog("Refused " + envelope.Command + " from a socket that is not logged in");
        }
        else
        {
            lock (store.Gate)
            {
                sessions.Set(player.Id, session);
                var profile = store.Profile(player.Id)!;
                var context = new CommandContext(store, sessions, profile, new ParameterReader(envelope.Parameters ?? []), pushes);
                command.Handle(context);
                if (context.Refusal is { } refusal)
                {
                    pushes.Clear();
                    pushes.Add(session, "Prompt", refusal);
                    WriteLog(string.Format(CultureInfo.InvariantCulture, "Refused {0} from {1}: {2}", envelope.Command, profile.Username, refusal));
                }
                else
                {
                    reply = context.ReplyValue;
                    if (command.Changes) store.Save();
                }
            }
        }
        // The pushes go before the acknowledgement, so a caller that has the reply has what it caused to itself.
        await pushes.SendAsync().ConfigureAwait(false);
        if (reply != null) await session.ReplyAsync(envelope.Id, reply).ConfigureAwait(false);
        else await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
        return true;
    }
}
