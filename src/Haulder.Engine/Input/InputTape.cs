/*
 * Turns the host's raw input into per-frame changes and back again. Advance calls the recorder
 * after the feeder and before it clears latches, scroll and text, so WriteHostFrame, called from
 * Capture, still finds the whole frame. It compares the raw state with the _tape fields, then
 * writes a mask of parts followed by the changed sections. ReadHostFrame puts the same sections,
 * in the same order, into the raw state, and must run once per frame before Advance copies it.
 * Each frame builds on the one before, so playback has to begin from the state the recording began
 * from and skip no frame.
 */
using System.Numerics;

namespace Haulder.Engine.Input;

/// <summary>Takes the host's input of each frame (<see cref="InputState.Recorder"/>).</summary>
public interface IInputRecorder
{
    /// <summary>Called in every frame once the feeder has written; <paramref name="deltaTime"/> is the frame's real time.</summary>
    void Capture(InputState input, float deltaTime);
}

// The recording and playback layer: what the host wrote since the last frame, as compact
// changes. Played back through the same raw state, so the override, the edges, the mouse
// finger and the emulated tilt are worked out again exactly as they were.
public sealed partial class InputState
{
    /// <summary>
    /// One bit per section, in the order the sections are written and read. All of them together
    /// make 511, the limit ReadHostFrame passes for the mask, so a new part must raise that limit
    /// too.
    /// </summary>
    [Flags]
    private enum Parts
    {
        Keys = 1, MouseButtons = 2, MousePosition = 4, Scroll = 8, Chars = 16,
        Touches = 32, Pads = 64, Flags = 128, Acceleration = 256,
    }

    /// <summary>
    /// The writer cuts longer lists and text down to these limits and the reader passes the same
    /// ones as its bounds, so both sides must keep using them.
    /// </summary>
    private const int MaxTapeTouches = 32;
    private const int MaxTapeText = 1024;

    // How often each key changed since the last capture: 0, 1, then 2 and 3 in turn, which keeps
    // what matters for replaying it (both edges, and where it ends).
    private readonly byte[] _keyToggles = new byte[KeySlots];

    // What the last captured frame held, so a frame records only what changed.
    private readonly bool[] _tapeMouse = new bool[3];
    private Vector2 _tapeMousePosition;
    private int _tapeTouchCount;
    /// <summary>
    /// Only connection, name, buttons and axes are kept up to date here; the latches stay false,
    /// since PadChanged looks at those of the raw pad alone.
    /// </summary>
    private readonly Pad[] _tapePads = CreatePads();
    /// <summary>
    /// FlagBits is never negative, so -1 makes the first capture write the flags.
    /// </summary>
    private int _tapeFlags = -1;
    private Vector3 _tapeAcceleration = Rest;

    private static Pad[] CreatePads()
    {
        var pads = new Pad[MaxGamepads];
        for (int i = 0; i < MaxGamepads; i++) pads[i] = new Pad();
        return pads;
    }

    /// <summary>
    /// SetKey calls this for each real change of the host's key, even while the override hides it.
    /// Five changes count 1, 2, 3, 2, 3: the stored 3 is odd like 5, so a key that was up still
    /// ends down, with both edges seen.
    /// </summary>
    private void CountToggle(int key)
    {
        byte t = _keyToggles[key];
        _keyToggles[key] = t >= 3 ? (byte)2 : (byte)(t + 1);
    }

    /// <summary>
    /// The low four bits are switches and the touch slots sit above them. The defaults give 1 + 4 +
    /// (1 &lt;&lt; 4) = 21; the clamp to 255 keeps the largest value at 0xFFF, the reader's limit.
    /// </summary>
    private int FlagBits =>
        (MousePresent ? 1 : 0) | (TouchScreenPresent ? 2 : 0) | (MouseAsTouch ? 4 : 0)
        | (AccelerationSource == AccelerationSource.Device ? 8 : 0) | (Math.Clamp(MaxTouchSlots, 0, 255) << 4);

    /// <summary>Writes what the host changed since the last capture (from the start, the first time).</summary>
    public void WriteHostFrame(Diagnostics.TapeWriter w)
    {
        // Every change is found first, because the mask has to precede the data it announces.
        var parts = (Parts)0;
        int keys = 0;
        for (int i = 0; i < KeySlots; i++) if (_keyToggles[i] != 0) keys++;
        if (keys > 0) parts |= Parts.Keys;
        bool mouseChanged = false;
        // A click that starts and ends between two frames leaves the button as it was, so the
        // latches must be checked too.
        for (int i = 0; i < 3; i++)
            if (_rawMouse[i] != _tapeMouse[i] || _mousePressLatch[i] || _mouseReleaseLatch[i]) mouseChanged = true;
        if (mouseChanged) parts |= Parts.MouseButtons;
        if (_rawMousePosition != _tapeMousePosition) parts |= Parts.MousePosition;
        // Scroll and text need no remembered value: Advance empties both each frame, so anything
        // present is new.
        if (_rawScroll != Vector2.Zero) parts |= Parts.Scroll;
        if (_rawChars.Length > 0) parts |= Parts.Chars;
        // The remembered count gets one empty list written after the last touch has gone.
        if (_rawTouches.Count > 0 || _tapeTouchCount > 0) parts |= Parts.Touches;
        int pads = 0, changedPads = 0;
        for (int p = 0; p < MaxGamepads; p++)
            if (PadChanged(p)) { pads++; changedPads |= 1 << p; }
        if (pads > 0) parts |= Parts.Pads;
        int flags = FlagBits;
        if (flags != _tapeFlags) parts |= Parts.Flags;
        if (_deviceAcceleration != _tapeAcceleration) parts |= Parts.Acceleration;

        w.UVar((ulong)parts);
        if (keys > 0)
        {
            w.UVar((ulong)keys);
            for (int i = 0; i < KeySlots; i++)
            {
                if (_keyToggles[i] == 0) continue;
                // Key slot and count share one number: slot 5 with count 3 gives 23, read back as
                // 23 / 4 = 5 and 23 % 4 = 3.
                w.UVar((ulong)(i * 4 + _keyToggles[i]));
                // Without this reset the next frame would record the same changes again.
                _keyToggles[i] = 0;
            }
        }
        if (mouseChanged)
        {
            // Bits 0 to 2 are the held buttons, 3 to 5 the presses, 6 to 8 the releases. A quick
            // click of button 0 gives 8 + 64 = 72.
            int bits = 0;
            for (int i = 0; i < 3; i++)
            {
                if (_rawMouse[i]) bits |= 1 << i;
                if (_mousePressLatch[i]) bits |= 8 << i;
                if (_mouseReleaseLatch[i]) bits |= 64 << i;
                _tapeMouse[i] = _rawMouse[i];
            }
            w.UVar((ulong)bits);
        }
        if ((parts & Parts.MousePosition) != 0)
        {
            w.Float(_rawMousePosition.X); w.Float(_rawMousePosition.Y);
            _tapeMousePosition = _rawMousePosition;
        }
        if ((parts & Parts.Scroll) != 0) { w.Float(_rawScroll.X); w.Float(_rawScroll.Y); }
        if ((parts & Parts.Chars) != 0)
        {
            int n = Math.Min(_rawChars.Length, MaxTapeText);
            w.UVar((ulong)n);
            for (int i = 0; i < n; i++) w.UVar(_rawChars[i]);
        }
        if ((parts & Parts.Touches) != 0)
        {
            int n = Math.Min(_rawTouches.Count, MaxTapeTouches);
            w.UVar((ulong)n);
            for (int i = 0; i < n; i++)
            {
                // Touches go out whole, not as changes: AdvanceTouches needs LastPosition and the
                // three marks to work out the same phase and delta.
                var t = _rawTouches[i];
                w.Var(t.Id);
                w.Float(t.Position.X); w.Float(t.Position.Y);
                w.Float(t.LastPosition.X); w.Float(t.LastPosition.Y);
                w.Byte((byte)((t.Reported ? 1 : 0) | (t.Released ? 2 : 0) | (t.Canceled ? 4 : 0)));
            }
            _tapeTouchCount = n;
        }
        if (pads > 0)
        {
            w.UVar((ulong)pads);
            for (int p = 0; p < MaxGamepads; p++)
            {
                if ((changedPads & (1 << p)) == 0) continue;
                var raw = _rawPads[p];
                var seen = _tapePads[p];
                w.UVar((ulong)p);
                w.Bool(raw.Connected);
                bool renamed = !string.Equals(raw.Name, seen.Name, StringComparison.Ordinal);
                w.Bool(renamed);
                if (renamed) w.String(raw.Name);
                // Latches are only read here; Pad.CopyFrame clears them later in the same Advance.
                w.UVar(Bits(raw.Buttons)); w.UVar(Bits(raw.PressLatch)); w.UVar(Bits(raw.ReleaseLatch));
                for (int a = 0; a < PadAxisSlots; a++) w.Float(raw.Axes[a]);
                seen.Connected = raw.Connected;
                seen.Name = raw.Name;
                Array.Copy(raw.Buttons, seen.Buttons, PadButtonSlots);
                Array.Copy(raw.Axes, seen.Axes, PadAxisSlots);
            }
        }
        if ((parts & Parts.Flags) != 0)
        {
            w.UVar((ulong)flags);
            _tapeFlags = flags;
        }
        if ((parts & Parts.Acceleration) != 0)
        {
            w.Float(_deviceAcceleration.X); w.Float(_deviceAcceleration.Y); w.Float(_deviceAcceleration.Z);
            _tapeAcceleration = _deviceAcceleration;
        }
    }

    /// <summary>Writes back what <see cref="WriteHostFrame"/> took, as the host's state for the coming frame.</summary>
    public void ReadHostFrame(Diagnostics.TapeReader r)
    {
        var parts = (Parts)r.Count(511, "the input parts of a frame");
        if ((parts & Parts.Keys) != 0)
        {
            int n = r.Count(KeySlots, "the keys of a frame");
            for (int k = 0; k < n; k++)
            {
                int v = r.Count(KeySlots * 4 - 1, "a key");
                var key = (KeyCode)(v / 4);
                // The tape holds flips, not states, so each one inverts the current raw key. Going
                // through SetKey latches the edges, applies the override and counts the flip for a
                // recorder.
                for (int t = v % 4; t > 0; t--) SetKey(key, !_rawKeys[(int)key]);
            }
        }
        if ((parts & Parts.MouseButtons) != 0)
        {
            int bits = r.Count(511, "the mouse buttons");
            // Set directly, since SetMouseButton ignores a state that is already there and works
            // out the latches itself.
            for (int i = 0; i < 3; i++)
            {
                _rawMouse[i] = (bits & (1 << i)) != 0;
                _mousePressLatch[i] = (bits & (8 << i)) != 0;
                _mouseReleaseLatch[i] = (bits & (64 << i)) != 0;
            }
        }
        if ((parts & Parts.MousePosition) != 0) _rawMousePosition = new Vector2(r.Float(), r.Float());
        if ((parts & Parts.Scroll) != 0) _rawScroll = new Vector2(r.Float(), r.Float());
        if ((parts & Parts.Chars) != 0)
        {
            int n = r.Count(MaxTapeText, "the typed text");
            _rawChars.Clear();
            for (int i = 0; i < n; i++) _rawChars.Append((char)r.Count(char.MaxValue, "a typed character"));
        }
        if ((parts & Parts.Touches) != 0)
        {
            int n = r.Count(MaxTapeTouches, "the touches");
            _rawTouches.Clear();
            for (int i = 0; i < n; i++)
            {
                // Initialisers run in the order written, which must match the writer's: Id,
                // Position, LastPosition.
                var t = new RawTouch
                {
                    Id = (int)Math.Clamp(r.Var(), int.MinValue, int.MaxValue),
                    Position = new Vector2(r.Float(), r.Float()),
                    LastPosition = new Vector2(r.Float(), r.Float()),
                };
                byte f = r.Byte();
                t.Reported = (f & 1) != 0; t.Released = (f & 2) != 0; t.Canceled = (f & 4) != 0;
                _rawTouches.Add(t);
            }
        }
        if ((parts & Parts.Pads) != 0)
        {
            int n = r.Count(MaxGamepads, "the gamepads");
            for (int k = 0; k < n; k++)
            {
                var pad = _rawPads[r.Count(MaxGamepads - 1, "a gamepad")];
                pad.Connected = r.Bool();
                // The name is on the tape only when it changed; otherwise the pad keeps the one it
                // has.
                if (r.Bool()) pad.Name = r.String(256) ?? "";
                SetBits(pad.Buttons, r.UVar()); SetBits(pad.PressLatch, r.UVar()); SetBits(pad.ReleaseLatch, r.UVar());
                for (int a = 0; a < PadAxisSlots; a++)
                {
                    float v = r.Float();
                    // Keeps NaN and infinities out of the axes, which feed the emulated tilt.
                    pad.Axes[a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
                }
            }
        }
        if ((parts & Parts.Flags) != 0)
        {
            int flags = r.Count(0xFFF, "the input flags");
            MousePresent = (flags & 1) != 0;
            TouchScreenPresent = (flags & 2) != 0;
            MouseAsTouch = (flags & 4) != 0;
            AccelerationSource = (flags & 8) != 0 ? AccelerationSource.Device : AccelerationSource.Emulated;
            MaxTouchSlots = flags >> 4;
        }
        // Not through SetAcceleration, which would switch the source to Device; the source comes
        // from the flags.
        if ((parts & Parts.Acceleration) != 0) _deviceAcceleration = new Vector3(r.Float(), r.Float(), r.Float());
    }

    private bool PadChanged(int p)
    {
        var raw = _rawPads[p];
        var seen = _tapePads[p];
        if (raw.Connected != seen.Connected || !string.Equals(raw.Name, seen.Name, StringComparison.Ordinal)) return true;
        // A set latch counts as a change even when the button is back where it was.
        for (int b = 0; b < PadButtonSlots; b++)
            if (raw.Buttons[b] != seen.Buttons[b] || raw.PressLatch[b] || raw.ReleaseLatch[b]) return true;
        // Comparing bits tells 0 from -0 and treats a NaN as equal to itself.
        for (int a = 0; a < PadAxisSlots; a++)
            if (BitConverter.SingleToUInt32Bits(raw.Axes[a]) != BitConverter.SingleToUInt32Bits(seen.Axes[a])) return true;
        return false;
    }

    /// <summary>
    /// Slot i becomes bit i, so slots 0 and 3 give 9. Slots from 64 on do not fit and are left out.
    /// </summary>
    private static ulong Bits(bool[] flags)
    {
        ulong bits = 0;
        for (int i = 0; i < flags.Length && i < 64; i++) if (flags[i]) bits |= 1UL << i;
        return bits;
    }

    /// <summary>
    /// Overwrites each of the first 64 slots, clearing those whose bit is 0, so older latches do
    /// not linger.
    /// </summary>
    private static void SetBits(bool[] flags, ulong bits)
    {
        for (int i = 0; i < flags.Length && i < 64; i++) flags[i] = (bits & (1UL << i)) != 0;
    }
}
