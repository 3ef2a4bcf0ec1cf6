/*
 * Covers replays from their packed text to a ghost car on the road. The first half checks
 * ReplayUtils: a replay survives saving and loading, its bytes follow a fixed layout, and damaged
 * input is refused with a reason. Sample builds a sound replay, while Record and Pack build raw
 * ones whose contents can contradict each other. The second half drives ReplayManager frame by
 * frame in a scene made by Playback, recording a car and then replaying a known curve. The last
 * test reads the replay table.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.TestSupport;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.World;

public class ReplayTests
{
    /// <summary>
    /// Makes key frames half a second apart whose values all differ from frame to frame, so a
    /// swapped or shifted field is noticed. Frame 1, for example, has time 0.5, position (3.5, 0.4,
    /// 10) and velocity (0, 0, 21). The velocity does not match the movement, which is harmless as
    /// these samples are only stored and read back.
    /// </summary>
    private static ReplayManager.Replay Sample(int frames)
    {
        var replay = new ReplayManager.Replay { m_routeId = "ladder_route_1", m_carDefId = "Hatch" };
        for (int i = 0; i < frames; i++)
        {
            float t = i * 0.5f;
            replay.m_keyframes.Add(new NetVehicle.Keyframe(t, new Vector3(3f + t, 0.4f, 20f * t), Rotations.FromEuler(2f, 10f * i, 1f), new Vector3(0f, 0f, 20f + i)));
        }
        return replay;
    }

    private static string Pack(byte[] record, byte[]? trailing = null)
    {
        using var packed = new MemoryStream();
        // The zlib stream has to be closed before the bytes are taken, since closing writes its
        // final block and checksum; the last argument keeps the memory stream open for that.
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, true))
        {
            zlib.Write(record);
        }
        if (trailing != null)
        {
            packed.Write(trailing);
        }
        return Convert.ToBase64String(packed.ToArray());
    }

    /// <summary>
    /// Writes a record by hand: version byte, two length-prefixed strings, the key frame count,
    /// then ten floats (40 bytes) per frame. The count and the number of frames written are
    /// separate, so a record can claim more frames than it holds.
    /// </summary>
    private static byte[] Record(byte version, int count, int framesWritten)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, true))
        {
            writer.Write(version);
            writer.Write("route");
            writer.Write("car");
            writer.Write(count);
            for (int i = 0; i < framesWritten * 10; i++)
            {
                writer.Write((float)i);
            }
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Zero frames is a valid replay: it loads with its ids and an empty list rather than an error.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(40)]
    public void A_replay_reads_back_with_its_ids_times_positions_velocities_and_rotations(int frames)
    {
        ReplayManager.Replay replay = Sample(frames);
        string text = ReplayUtils.SaveToBase64(replay);
        Assert.DoesNotContain('\n', text);

        ReplayManager.Replay? back = ReplayUtils.LoadFromBase64(text, out string? error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal(("ladder_route_1", "Hatch", frames), (back.m_routeId, back.m_carDefId, back.m_keyframes.Count));
        for (int i = 0; i < frames; i++)
        {
            NetVehicle.Keyframe a = replay.m_keyframes[i], b = back.m_keyframes[i];
            Assert.Equal(a.m_time, b.m_time, 5);
            Assert.Equal(a.m_position, b.m_position);
            Assert.Equal(a.m_velocity, b.m_velocity);
            // Rotations are compared by the angle between them, not component by component, so a
            // small loss in storage is accepted while positions and velocities must match exactly.
            Assert.True(Rotations.Angle(a.m_rotation, b.m_rotation) < 0.01f);
        }
    }

    /// <summary>
    /// Pins the byte layout, because replays already saved as text become unreadable if it changes
    /// without a new version.
    /// </summary>
    [Fact]
    public void The_record_is_the_versioned_little_endian_layout_and_trailing_bytes_are_ignored()
    {
        string text = ReplayUtils.SaveToBase64(Sample(2));
        byte[] packed = Convert.FromBase64String(text);
        Assert.Equal(0x78, packed[0]);  // a zlib header
        using var zlib = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var record = new MemoryStream();
        zlib.CopyTo(record);
        byte[] bytes = record.ToArray();
        Assert.Equal(1, bytes[0]);
        Assert.Equal(14, bytes[1]);  // "ladder_route_1": its byte length, one 7-bit group
        Assert.Equal("ladder_route_1", Encoding.UTF8.GetString(bytes, 2, 14));
        // Version byte and length byte (2), the 14-byte route id, another length byte and the 5
        // bytes of "Hatch" put the count at offset 22. With 4 bytes of count and two 40-byte
        // frames the record is 106 bytes long.
        int countAt = 2 + 14 + 1 + 5;
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(countAt)));
        Assert.Equal(countAt + 4 + 2 * 40, bytes.Length);

        // Four bytes after the end of the zlib stream must not stop the replay from loading.
        string padded = Convert.ToBase64String([.. packed, 0, 0, 0, 0]);
        Assert.Equal(2, ReplayUtils.LoadFromBase64(padded, out _)?.m_keyframes.Count);
    }

    /// <summary>
    /// Each case breaks one thing and must come back as null with a message naming that cause, not
    /// as an exception or a partly filled replay.
    /// </summary>
    [Theory]
    [InlineData("version", "version 2")]
    [InlineData("truncated", "ends before its own counts")]
    [InlineData("count past the bytes", "names 3 key frames but holds room for 2")]
    [InlineData("oversized count", "names 2000000000 key frames")]
    [InlineData("negative count", "names -1 key frames")]
    [InlineData("not base64", "not Base64")]
    [InlineData("not zlib", "not a valid zlib stream")]
    [InlineData("bomb", "inflates to more than")]
    [InlineData("long id", "does not fit")]
    public void A_damaged_or_crafted_replay_is_refused_with_its_reason(string kind, string reason)
    {
        // Worked sizes: an empty record is 15 bytes, so cutting two leaves half of the count. Two
        // billion frames of 40 bytes would overflow a 32-bit size, so the count has to be compared
        // with the bytes present before it is used. The bomb starts with a valid empty record and
        // only its inflated length breaks the limit. The default case is the long id, whose length
        // prefix decodes to 268,435,455 with three bytes following.
        string text = kind switch
        {
            "version" => Pack(Record(2, 0, 0)),
            "truncated" => Pack(Record(1, 0, 0)[..^2]),
            "count past the bytes" => Pack(Record(1, 3, 2)),
            "oversized count" => Pack(Record(1, 2_000_000_000, 1)),
            "negative count" => Pack(Record(1, -1, 0)),
            "not base64" => "not*base64!",
            "not zlib" => Convert.ToBase64String(Encoding.ASCII.GetBytes("plain bytes, no zlib stream here")),
            "bomb" => Pack([.. Record(1, 0, 0), .. new byte[ReplayUtils.k_maxRecordBytes + 1]]),
            _ => Pack([1, 0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3]),
        };
        Assert.Null(ReplayUtils.LoadFromBase64(text, out string? error));
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// A failed load is logged and returns null without leaving an entry behind, and the manager
    /// still accepts a good replay afterwards.
    /// </summary>
    [Fact]
    [ExpectsLog("ReplayManager: could not load a replay: the replay names 3 key frames")]
    public void The_manager_logs_a_replay_it_cannot_load_and_holds_nothing()
    {
        using var host = new HeadlessHost();
        var manager = new SceneObject("Replays").AddComponent<ReplayManager>();
        Assert.Null(manager.LoadReplay(Pack(Record(1, 3, 2))));
        Assert.Empty(manager.GetReplays());
        Assert.NotNull(manager.LoadReplay(ReplayUtils.SaveToBase64(Sample(3))));
        // A null car id matches a replay of any car on the route; a given id has to match the
        // recorded one.
        Assert.True(manager.HasReplay("ladder_route_1", null));
        Assert.False(manager.HasReplay("ladder_route_1", "Other"));
    }

    /// <summary>
    /// Sets up a scene able to record and to spawn a ghost: the vehicle table, body and engine
    /// sound templates, and both managers. The host comes first because the scene objects live in
    /// it. The caller disposes the host and the template registrations.
    /// </summary>
    private static (HeadlessHost Host, ReplayManager Manager, IDisposable Template, SceneObject Tables) Playback()
    {
        var host = new HeadlessHost();
        // Sixty frames a second, the rate from which the frame counts and tolerances in the
        // recording and playback tests are worked out.
        host.FrameTime = 1f / 60f;
        var tables = new SceneObject("Tables");
        var vehicles = tables.AddComponent<VehicleParams>();
        vehicles.m_definitions!.Add(new VehicleDefinition { m_defId = "Hatch", m_template = "GhostTest", m_engineAudio = "GhostTest" });
        // The car manager adds the car's replication and its engine sound itself.
        Registration car = Templates.Register("Vehicles/GhostTest", () =>
        {
            var body = new SceneObject("Ghost");
            // Kinematic, so physics does not pull the ghost away from the positions the replay
            // gives it.
            body.AddComponent<Rigidbody>().IsKinematic = true;
            return body;
        });
        Registration engine = Templates.Register(VehicleAudio.k_engineTemplatePath + "GhostTest", () =>
        {
            var sound = new SceneObject("engine");
            sound.AddComponent<EngineSound>();
            return sound;
        });
        var template = new Registrations(car, engine);
        new SceneObject("Vehicles").AddComponent<NetVehicleManager>();
        var manager = new SceneObject("Replays").AddComponent<ReplayManager>();
        return (host, manager, template, tables);
    }

    /// <summary>
    /// 132 frames are 2.2 s, which gives key frames at 0, 0.5, 1, 1.5 and 2 s; the sixth would fall
    /// at 2.5 s. The 0.02 s tolerance is just over one frame (0.0167 s), since a key frame can only
    /// be taken on a frame.
    /// </summary>
    [Fact]
    public void A_recording_at_60_frames_a_second_takes_a_key_frame_every_half_second()
    {
        var (host, manager, template, _) = Playback();
        using (host)
        using (template)
        {
            var car = new SceneObject("Car");
            car.AddComponent<Rigidbody>().IsKinematic = true;
            NetVehicle vehicle = car.AddComponent<NetVehicle>();
            vehicle.Init(vehicle.OwnerId, vehicle.VehicleId, "Hatch", Array.Empty<int>(), "");
            host.Step();
            manager.StartRecording("route", vehicle);
            Assert.Equal(ReplayManager.eState.NONE, manager.State);  // playback mode records nothing
            manager.Mode = ReplayManager.eMode.RECORD;
            manager.StartRecording("route", vehicle);
            for (int i = 0; i < 132; i++)
            {
                host.Step();
            }
            manager.StopRecording();
            ReplayManager.Replay replay = Assert.Single(manager.GetReplays());
            Assert.Equal(("route", "Hatch"), (replay.m_routeId, replay.m_carDefId));
            Assert.Equal(5, replay.m_keyframes.Count);
            for (int i = 0; i < 5; i++)
            {
                Assert.Equal(i * 0.5, replay.m_keyframes[i].m_time, 0.02);
            }
        }
    }

    /// <summary>
    /// Plays a 10 s drive, first held at time scale 0 and then run at 1.25, so it should last 8 s.
    /// </summary>
    [Fact]
    public void A_ghost_waits_at_speed_0_then_reproduces_the_recorded_drive_and_ends_on_time()
    {
        var (host, manager, template, _) = Playback();
        using (host)
        using (template)
        {
            // A recorded drive: a curve at changing speed, key frames every half second up to 10 s.
            var replay = new ReplayManager.Replay { m_routeId = "route", m_carDefId = "Hatch" };
            // The true path, used both to make the key frames and to judge the ghost between them.
            // It weaves in x while its speed along z grows from 4 to 14 m/s.
            static Vector3 Drive(float t) => new(30f * MathF.Sin(t * 0.3f), 0f, 4f * t + 0.5f * t * t);
            for (int i = 0; i <= 20; i++)
            {
                float t = i * 0.5f;
                // The movement over the next 0.01 s: its direction gives the heading, and
                // multiplied by 100 it is the velocity in metres per second, about (9, 0, 4) at
                // the start.
                Vector3 ahead = Drive(t + 0.01f) - Drive(t);
                replay.m_keyframes.Add(new NetVehicle.Keyframe(t, Drive(t), Rotations.LookRotation(Vector3.Normalize(ahead), Vector3.UnitY), ahead * 100f));
            }
            manager.LoadReplay(ReplayUtils.SaveToBase64(replay));
            manager.StartPlayback("route", null, null, "", 0f);
            Assert.Equal(ReplayManager.eState.REPLAYING, manager.State);
            NetVehicle ghost = manager.ReplayCar!;
            Assert.Equal(-1, ghost.OwnerId);
            // One second of frames at time scale 0: the ghost already exists but must not leave
            // the first key frame.
            for (int i = 0; i < 60; i++)
            {
                host.Step();
            }
            Assert.Equal(Drive(0f), ghost.Transform.Position);

            manager.ChangePlaybackTimeScale(1.25f);
            float elapsed = 0f;
            float worst = 0f;
            // The 20 s limit ends the loop if playback never finishes, so the test fails on the
            // checks below instead of hanging.
            while (manager.State == ReplayManager.eState.REPLAYING && elapsed < 20f)
            {
                host.Step();
                elapsed += 1f / 60f;
                // Checked again because the step may have ended playback and removed the ghost,
                // leaving no position to compare.
                if (manager.State == ReplayManager.eState.REPLAYING)
                {
                    worst = MathF.Max(worst, Vector3.Distance(ghost.Transform.Position, Drive(MathF.Min(elapsed * 1.25f, 10f))));
                }
            }
            // Near the end the drive covers about 0.35 m a frame at this time scale, so 0.25 m
            // does not allow the ghost to lag a whole frame there.
            Assert.InRange(worst, 0f, 0.25f);
            Assert.InRange(elapsed, 8f - 0.05f, 8f + 0.05f);
            Assert.Equal(ReplayManager.eState.NONE, manager.State);
            Assert.False(ghost.IsAlive());
        }
    }

    /// <summary>
    /// Duplicate ids are allowed in the data: the first entry wins, and an unknown id gives null.
    /// </summary>
    [Fact]
    public void The_replay_table_gives_the_first_replay_of_a_route()
    {
        using var host = new HeadlessHost();
        var table = new SceneObject("Tables").AddComponent<ReplayParams>();
        table.ReadGameData(new Dictionary<string, object?>
        {
            ["replays"] = new List<object?>
            {
                new Dictionary<string, object?> { ["id"] = "a", ["replay"] = "first" },
                new Dictionary<string, object?> { ["id"] = "a", ["replay"] = "second" },
            },
        });
        Assert.Equal("replay", table.GetGameDataId());
        Assert.Equal("first", ReplayParams.Instance?.GetReplay("a")?.m_replay);
        Assert.Null(table.GetReplay("b"));
    }

    /// <summary>
    /// Joins several template registrations into one disposable, so a single using statement
    /// releases them all, in the order given.
    /// </summary>
    private sealed class Registrations(params Registration[] all) : IDisposable
    {
        public void Dispose()
        {
            foreach (Registration registration in all)
            {
                registration.Dispose();
            }
        }
    }
}
