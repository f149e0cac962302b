using System.Globalization;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Rooms;

namespace Kolvane.Game.Battle;

public sealed partial class BattleManager : IRoomListener
{
    private IRealtimeRooms? rooms;

    /// <summary>The rooms this battle plays through: the facade's unless the scene was given others.</summary>
    public IRealtimeRooms Rooms
    {
        get => rooms ??= NativeManager.Instance?.Rooms ?? new InMemoryRooms();
        set => rooms = value;
    }

    /// <summary>A search or a room of this battle is open (left by every way out of the scene).</summary>
    public bool roomOpen;

    /// <summary>The last message text sent and received, for dumps.</summary>
    public string lastSent = "";
    public string lastReceived = "";

    // ---- matchmaking ------------------------------------------------------------------------

    /// <summary>The quick-game variant searched: 0 for the open queue, another number to meet only those who search on it.</summary>
    public int variant;

    /// <summary>A quick game with exactly one opponent on <see cref="variant"/>, this controller listening; then the cancel control.</summary>
    public void findMatch()
    {
        Rooms.CreateQuickGame(1, 1, variant, this);
        roomOpen = true;
        showCancelBtn();
    }

    public void showCancelBtn() => connectCancelBtn.Show();

    /// <summary>The search's cancel control: the search is left and the title follows.</summary>
    public void connectCancel()
    {
        connectCancelBtn.Hide();
        home();
    }

    /// <summary>Leaves the search or the room, once.</summary>
    public void leaveRoom()
    {
        if (!roomOpen) return;
        roomOpen = false;
        Rooms.LeaveRoom();
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        // Every way out leaves the room first; a scene torn down otherwise still closes it.
        leaveRoom();
    }

    // ---- sending ----------------------------------------------------------------------------

    /// <summary>The one place that talks to the transport: UTF-8, to everyone, reliably.</summary>
    public void SendData(string str)
    {
        lastSent = str;
        Log.Info($"battle: sent {str}");
        Rooms.SendReliableMessageToAll(BattleProtocol.Encode(str));
    }

    public void sendMessage(string str) => SendData(str);

    public void requestInfo() => SendData(BattleProtocol.RequestText);

    public void sendParkBlock(string data) => SendData("PARK$" + data);

    public void sendBoom(int num) => SendData("BOOM$" + num.ToString(CultureInfo.InvariantCulture));

    public void sendLineUp(string str) => SendData("ATTACK$" + str);

    // ---- the room listener ------------------------------------------------------------------

    public void OnRoomSetupProgress(float progress)
    {
        if (IsDestroyed) return;
        showCancelBtn();
        Log.Info($"battle: room set-up {progress.ToString(CultureInfo.InvariantCulture)}");
    }

    public void OnRoomConnected(bool success)
    {
        if (IsDestroyed) return;
        if (!success)
        {
            Log.Info("battle: room connection failed");
            return;
        }
        Log.Info("battle: room connected");
        InvokeRepeating(nameof(requestInfo), 1f, 1f);
    }

    public void OnLeftRoom() => Log.Info("battle: left the room");

    public void OnParticipantLeft(RoomParticipant participant) => Log.Info($"battle: {participant.DisplayName} left");

    public void OnPeersConnected(IReadOnlyList<string> participantIds)
    {
        foreach (var id in participantIds) Log.Info($"battle: peer connected {id}");
    }

    public void OnPeersDisconnected(IReadOnlyList<string> participantIds)
    {
        foreach (var id in participantIds) Log.Info($"battle: peer disconnected {id}");
        if (IsDestroyed) return;
        peersDisconnected();
    }

    public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
    {
        if (IsDestroyed) return;
        var text = BattleProtocol.Decode(data);
        Log.Info($"battle: received {text}");
        lastReceived = text;
        receive(text);
    }

    /// <summary>Dispatches one message by its tag; an unknown tag is dropped.</summary>
    public void receive(string text)
    {
        if (!BattleProtocol.TryRead(text, out var kind, out var payload)) return;
        switch (kind)
        {
            case BattleMessageKind.Request:
                connect.sendMyData();
                break;
            case BattleMessageKind.User:
                // A record short of fields is ignored whole; the requests go on.
                if (BattleProtocol.ReadRecord(payload) == null) return;
                CancelInvoke();
                connect.setGuestInfo(payload);
                break;
            case BattleMessageKind.Park:
                receiveParkBlock(payload);
                break;
            case BattleMessageKind.End:
                gameWin();
                break;
            case BattleMessageKind.Replay:
                receiveReplay(payload);
                break;
            case BattleMessageKind.Attack:
                receiveLineUp(payload);
                break;
            case BattleMessageKind.Boom:
                receiveBoom(payload);
                break;
        }
    }
}
