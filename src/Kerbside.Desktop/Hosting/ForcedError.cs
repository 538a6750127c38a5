namespace Kerbside.Desktop.Hosting;

/// <summary>
/// The test aid behind <c>--crash-at-frame N</c>: an error nothing catches, raised once N frames have run, so the whole way
/// of a real crash (progress saved, the crash report, exit code 1, the next start naming the report) can be seen in
/// any build, the published one included.
/// </summary>
public sealed class ForcedError : IFrameDriver
{
    public const string Message = "the error asked for by --crash-at-frame";

    private readonly long _frame;

    public ForcedError(long frame) => _frame = frame;

    public void BeforeFrame(FrameInfo frame)
    {
        if (frame.Frame >= _frame) throw new InvalidOperationException(Message);
    }
}
