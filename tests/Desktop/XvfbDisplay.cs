using System.Globalization;

namespace TetherMaze.Tests.Desktop;

/// <summary>
/// A display number for one virtual X screen, held until disposed. "xvfb-run -a" picks the first number whose X
/// lock file is missing, so two started at the same moment can pick the same one; here a number is claimed by an
/// exclusive lock on a claim file of its own first, which no other test (in this run or in another run on the same
/// machine) can hold at the same time, and numbers with a running X server are passed over. The numbers start well
/// above those "xvfb-run -a" hands out, so that other programs using it keep out of the way.
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
    private const int First = 200;
    private const int Count = 500;

    private readonly FileStream _claim;

    private XvfbDisplay(int number, FileStream claim)
    {
        Number = number;
        _claim = claim;
    }

    public int Number { get; }

    public string Argument => Number.ToString(CultureInfo.InvariantCulture);

    public static XvfbDisplay Claim()
    {
        for (var number = First; number < First + Count; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            try
            {
                // Claim files stay behind: a lock is taken on one file, and a file deleted while another test opens it
                // could let two tests hold the same number.
                var claim = new FileStream(
                    Path.Combine(Path.GetTempPath(), $"tethermaze-xvfb-{number}.claim"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                if (!File.Exists($"/tmp/.X{number}-lock"))
                {
                    return new XvfbDisplay(number, claim);
                }

                claim.Dispose();
            }
            catch (IOException)
            {
                // Held by another test.
            }
        }

        throw new InvalidOperationException($"No free X display between {First} and {First + Count - 1}.");
    }

    public void Dispose() => _claim.Dispose();
}
