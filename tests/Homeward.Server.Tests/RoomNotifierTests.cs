/*
 * Checks from two sides that rooms reach clients only through IRoomNotifier. By reflection, Named
 * and Unwrapped list the types that each room type mentions in its declarations, and none may lie
 * under the hub's namespace. At run time, a server is started with Listening around the real
 * notifier, and a created room's push must pass through it on the way to the host.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Homeward.Online;
using Homeward.Server.Hubs;
using Homeward.Server.Rooms;
using Homeward.Server.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Homeward.Server.Tests;

/// <summary>Rooms reach their connections through a notifier, and know nothing of the hub behind it.</summary>
public sealed class RoomNotifierTests
{
    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    [Fact]
    public void No_room_type_names_a_hub_type()
    {
        // Nested types share the namespace, closures and async state machines among them, so a
        // local kept in one of their fields is checked too. Other uses inside a method body are
        // not seen.
        var rooms = typeof(RoomGrain).Assembly.GetTypes().Where(t => t.Namespace == typeof(RoomGrain).Namespace).ToArray();
        Assert.Contains(typeof(RoomGrain), rooms);
        var found = rooms
            .SelectMany(t => Named(t).Select(named => (t, named)))
            .Where(x => x.named.Namespace?.StartsWith(typeof(RoomHub).Namespace!, StringComparison.Ordinal) == true)
            .Select(x => $"{x.t.FullName} -> {x.named.FullName}")
            .Distinct()
            .ToArray();
        Assert.True(found.Length == 0, string.Join("\n", found));
    }

    [Fact]
    public async Task A_notifier_given_to_the_server_hears_every_push_of_a_room()
    {
        var heard = new ConcurrentQueue<(string Code, string Push, object Message)>();
        // The wrapper still forwards to HubRoomNotifier, so the host is served as usual while the
        // test listens. RoomsPerAddress 0 means no limit.
        await using var server = await HomewardServer.StartAsync("http://127.0.0.1:0", o =>
        {
            o.RoomsPerAddress = 0;
            o.ConnectionsPerSecond = 0;
        }, logging => logging.ClearProviders(), silo => silo.Services.AddSingleton<IRoomNotifier>(sp =>
            new Listening(new HubRoomNotifier(sp.GetRequiredService<IHubContext<RoomHub>>()), heard)));
        await using var host = new Bot(server.Address);
        await host.ConnectAsync();

        var made = await host.Client.CreateRoomAsync("Host");

        Assert.True(made.Ok, made.Message);
        await TestRooms.Until(() => !host.Views.IsEmpty, TimeSpan.FromSeconds(10), "the host hears the room");
        Assert.All(heard, h => Assert.Equal(made.Code, h.Code));
        // Assert.All passes on an empty queue, so it is First that demands at least one push.
        var (_, push, message) = heard.First();
        Assert.Equal(OnlineProtocol.Pushes.Room, push);
        Assert.Equal(made.Code, Assert.IsType<RoomView>(message).Code);
    }

    /// <summary>Every type a type's own members and signatures name, generic arguments and element types included.</summary>
    private static IEnumerable<Type> Named(Type type)
    {
        // BaseType is null for an interface. Members are DeclaredOnly, so inherited ones are not
        // listed here; the base type itself is.
        IEnumerable<Type> own = [
            .. type.BaseType is { } b ? [b] : Array.Empty<Type>(),
            .. type.GetInterfaces(),
            .. type.GetFields(Everything).Select(f => f.FieldType),
            .. type.GetProperties(Everything).Select(p => p.PropertyType),
            .. type.GetEvents(Everything).Select(e => e.EventHandlerType!),
            .. type.GetConstructors(Everything).SelectMany(c => c.GetParameters()).Select(p => p.ParameterType),
            .. type.GetMethods(Everything).SelectMany(m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType)),
        ];
        return own.SelectMany(Unwrapped);
    }

    /// <summary>
    /// Takes a type apart until nothing is nested: Task&lt;List&lt;RoomView[]&gt;&gt; gives
    /// Task&lt;&gt;, List&lt;&gt; and RoomView.
    /// </summary>
    private static IEnumerable<Type> Unwrapped(Type type)
    {
        if (type.HasElementType) return Unwrapped(type.GetElementType()!);
        if (!type.IsGenericType) return [type];
        return type.GetGenericArguments().SelectMany(Unwrapped).Prepend(type.GetGenericTypeDefinition());
    }

    private sealed class Listening(IRoomNotifier inner, ConcurrentQueue<(string, string, object)> heard) : IRoomNotifier
    {
        public Task Tell(string code, string push, object message)
        {
            // Queued before it is forwarded, so a push that has reached a client is already in the
            // queue.
            heard.Enqueue((code, push, message));
            return inner.Tell(code, push, message);
        }

        public Task Unhear(string code, string connection) => inner.Unhear(code, connection);
    }
}
