using Inkmire.Engine;

namespace Inkmire.Tests.Ui;

/// <summary>Work run on a thread of its own, off every host, in an application's toolkit state made for it alone.</summary>
static class Apart
{
    /// <summary>Runs <paramref name="work"/> there and gives back its result, or throws what it threw.</summary>
    public static T Run<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                ToolkitState.Apart(() => result = work());
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw failure;
        return result;
    }

    /// <summary>Runs <paramref name="work"/> there, or throws what it threw.</summary>
    public static void Run(Action work) => Run(() =>
    {
        work();
        return 0;
    });
}
