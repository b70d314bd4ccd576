using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using MyApp.Server.Hosting;

namespace MyApp.Server.Tests;

/// <summary>
/// Where a request's work runs once it arrived on a thread outside the thread pool, as a socket's event thread is
/// when completions run inline: quick endpoints where they are, everything else on the thread pool.
/// </summary>
public sealed class SocketEventThreadsTests
{
    [Fact]
    public async Task Leaving_on_a_thread_pool_thread_completes_at_once_and_stays_on_that_thread()
    {
        var (completedAtOnce, sameThread) = await Task.Run(async () =>
        {
            var before = Environment.CurrentManagedThreadId;
            var leave = SocketEventThreads.LeaveEventThread();
            var atOnce = leave.IsCompleted;
            await leave;
            return (atOnce, Environment.CurrentManagedThreadId == before);
        });
        Assert.True(completedAtOnce);
        Assert.True(sameThread);
    }

    [Fact]
    public async Task Leaving_a_thread_outside_the_pool_continues_on_the_thread_pool()
    {
        var after = await OnOwnThreadAsync(async () =>
        {
            var leave = SocketEventThreads.LeaveEventThread();
            Assert.False(leave.IsCompleted);
            await leave;
            return Thread.CurrentThread.IsThreadPoolThread;
        });
        Assert.True(after);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task An_endpoint_runs_on_the_thread_pool_unless_it_answers_at_once(bool quick, bool onThreadPool)
    {
        var services = new ServiceCollection().BuildServiceProvider();
        var app = new ApplicationBuilder(services);
        app.UseThreadPoolForSlowEndpoints();
        bool? ranOnThreadPool = null;
        app.Run(_ =>
        {
            ranOnThreadPool = Thread.CurrentThread.IsThreadPoolThread;
            return Task.CompletedTask;
        });
        var pipeline = app.Build();
        var context = new DefaultHttpContext();
        context.SetEndpoint(new Endpoint(_ => Task.CompletedTask, quick ? new EndpointMetadataCollection(QuickAnswer.Instance) : EndpointMetadataCollection.Empty, "test"));

        await OnOwnThreadAsync(async () =>
        {
            await pipeline(context);
            return true;
        });
        Assert.Equal(onThreadPool, ranOnThreadPool);
    }

    // Starts the work on a new thread of its own (outside the pool, as an event thread is) and waits for all of it.
    private static Task<T> OnOwnThreadAsync<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<Task<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => done.SetResult(work())) { IsBackground = true };
        thread.Start();
        return done.Task.Unwrap();
    }
}
