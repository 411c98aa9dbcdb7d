using System.Text.Json;

namespace Gridlark.Platform;

/// <summary>One reminder waiting to be shown.</summary>
public sealed record PendingReminder(int Id, string Title, string Body, DateTimeOffset Due);

/// <summary>
/// The reminders not yet shown, kept in a file of the profile ("reminders.json"), one per id. The reminder entry of
/// the executable reads its texts from here, and without a user service manager the next start shows those that fell
/// due. Several processes of one profile may touch it (the game and a reminder firing), so every change is read,
/// changed and written whole.
/// </summary>
public sealed class PendingReminders(string dataFolder)
{
    public const string FileName = "reminders.json";

    private static readonly object Gate = new();

    public string FilePath { get; } = Path.Combine(dataFolder, FileName);

    public IReadOnlyList<PendingReminder> All()
    {
        lock (Gate)
        {
            return Load();
        }
    }

    public void Put(PendingReminder reminder) => Change(list =>
    {
        list.RemoveAll(r => r.Id == reminder.Id);
        list.Add(reminder);
        return true;
    });

    public void Remove(int id) => Change(list => list.RemoveAll(r => r.Id == id) > 0);

    /// <summary>Takes the reminder with this id out of the file; null when there is none (it was cancelled).</summary>
    public PendingReminder? Take(int id)
    {
        PendingReminder? taken = null;
        Change(list =>
        {
            taken = list.Find(r => r.Id == id);
            return taken is not null && list.Remove(taken);
        });
        return taken;
    }

    /// <summary>Takes every reminder due at <paramref name="now"/> out of the file, oldest first.</summary>
    public List<PendingReminder> TakeDue(DateTimeOffset now)
    {
        var due = new List<PendingReminder>();
        Change(list =>
        {
            due.AddRange(list.Where(r => r.Due <= now).OrderBy(r => r.Due));
            return list.RemoveAll(r => r.Due <= now) > 0;
        });
        return due;
    }

    private void Change(Func<List<PendingReminder>, bool> change)
    {
        lock (Gate)
        {
            var list = Load();
            if (change(list))
            {
                PrivateFile.WriteAllText(FilePath, JsonSerializer.Serialize(list.OrderBy(r => r.Id).ToList()));
            }
        }
    }

    private List<PendingReminder> Load()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return [];
            }
            return JsonSerializer.Deserialize<List<PendingReminder>>(File.ReadAllText(FilePath)) ?? [];
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A damaged file loses its reminders, not the game.
            return [];
        }
    }
}
