using System.Numerics;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend;
using Kolvane.Game.Frontend.Audio;
using Kolvane.Game.Platform;

namespace Kolvane.Game.Engine;

public abstract partial class GameControllerCore
{
    // ---- controls (set by the scene builder) ---------------------------------------------

    public TouchArea l_btn = null!;
    public TouchArea r_btn = null!;
    public TouchArea d_btn = null!;
    public TouchArea lotBtn = null!;
    public TouchArea boxBtn = null!;
    public Node? boxPoint;

    /// <summary>The hold control; a scene without one has no hold.</summary>
    public TouchArea? holdBtn;

    // ---- held-direction state ----------------------------------------------------------

    public bool isHold;

    /// <summary>Direction held: 0 none, 1 LEFT, 2 RIGHT, 3 DOWN, 4 UP.</summary>
    public int pressNum;

    /// <summary>Time left before the held direction acts again; 0 when idle.</summary>
    public float padPressTime;

    public readonly float firstDelayTime = 0.2f;
    public readonly float delayTime = 0.05f;

    /// <summary>Delay between repeated down steps; counted at double speed.</summary>
    public readonly float downdelayTime = 0.03f;

    private const float RepeatEpsilon = 1e-5f;

    public bool btnDown;

    /// <summary>Direction code of the box pad; nothing sets it, so the pad selects no direction.</summary>
    public int vec;

    public int touch = -1;

    // ---- layout --------------------------------------------------------------------------

    /// <summary>Lays out the controls from <see cref="Vars.controllType"/> and <see cref="Vars.hand"/>.</summary>
    public void setHand()
    {
        var type = Vars.controllType;
        if (type != 0 && type != 1) return;
        var right = Vars.hand == 1;
        if (type == 0)
        {
            var gap = Rules.TypeZeroGap ?? d_btn.LocalPosition.X - l_btn.LocalPosition.X;
            setControlSize(150);
            lotBtn.LocalPosition = new Vector3(right ? -239 : 250, -486, 0);
            d_btn.LocalPosition = new Vector3(right ? 115 : -115, -560, 0);
            var dx = d_btn.LocalPosition.X;
            l_btn.LocalPosition = new Vector3(dx - gap, -435, 0);
            r_btn.LocalPosition = new Vector3(dx + gap, -435, 0);
            boxBtn.LocalPosition = new Vector3(dx, -435, 0);
        }
        else
        {
            setControlSize(130);
            lotBtn.LocalPosition = new Vector3(right ? -239 : 250, -486, 0);
            r_btn.LocalPosition = new Vector3(right ? 269 : -115, -485, 0);
            var rx = r_btn.LocalPosition.X;
            d_btn.LocalPosition = new Vector3(right ? rx - 308 : rx + 154, -485, 0);
            l_btn.LocalPosition = new Vector3(rx - 154, -485, 0);
            boxBtn.LocalPosition = new Vector3(right ? l_btn.LocalPosition.X : rx, -435, 0);
        }
    }

    /// <summary>The share of a control's size its pictogram takes.</summary>
    public const float IconShare = 0.55f;

    private void setControlSize(float s)
    {
        foreach (var b in new[] { d_btn, l_btn, r_btn })
        {
            b.Width = s;
            b.Height = s;
            // The face takes the control's size, its pictogram a little over half of it.
            foreach (var c in b.Children)
            {
                if (c is not Sprite sp) continue;
                var k = sp.Name == "icon" ? IconShare : 1f;
                sp.Width = s * k;
                sp.Height = s * k;
            }
        }
    }

    // ---- the held-direction gate ------------------------------------------------------

    /// <summary>
    /// The shared gate in front of every direction step: a call either counts the delay down
    /// (DOWN at double speed) or acts and re-arms it, never both.
    /// </summary>
    private bool gate(int code)
    {
        // A delay that counts down to within rounding of zero has run out: 0.05 s at 1/120 s
        // frames is six frames of counting, not seven because 0.05f − 6 × (1/120f) rounds above 0.
        if (padPressTime > RepeatEpsilon)
        {
            padPressTime -= code == 3 ? FrameTime * 2 : FrameTime;
            return false;
        }
        if (pressNum == code)
        {
            padPressTime = code == 3 ? downdelayTime : delayTime;
        }
        else
        {
            if (code != 4) AudioManager.PlaySound("snd_btn", 0.2f);
            padPressTime = firstDelayTime;
        }
        pressNum = code;
        return true;
    }

    /// <summary>Ends the held direction (release of a direction control, an arrow key or the box pad).</summary>
    public void PAD_RELEASE()
    {
        l_btn?.GetBehaviour<ButtonImg>()?.OFF();
        r_btn?.GetBehaviour<ButtonImg>()?.OFF();
        d_btn?.GetBehaviour<ButtonImg>()?.OFF();
        padPressTime = 0;
        pressNum = 0;
    }

    public void BtnBoxClick() => btnDown = true;

    public void BtnBoxClickUp()
    {
        touch = -1;
        PAD_RELEASE();
        btnDown = false;
        vec = 0;
        if (boxPoint != null) boxPoint.LocalPosition = new Vector3(1000, 0, 0);
    }

    /// <summary>The box-pad check: acts only on a nonzero direction code, which nothing sets.</summary>
    protected void btnCheck()
    {
        switch (vec)
        {
            case 1: LEFT(); break;
            case 2: RIGHT(); break;
            case 3: DOWN(); break;
        }
    }

    // ---- keyboard ------------------------------------------------------------------------

    /// <summary>Key-downs start actions; the controller's own repeat does the rest.</summary>
    private void ReadKeys(InputState input)
    {
        // The pause panel covers the on-screen controls, so the keys that stand for them wait
        // too (the piece operations guard only start, lock and end). Releases still count, so a
        // key let go under the panel does not keep repeating after the resume.
        if (!isPause)
        {
            if (input.GetKeyDown(Key.Right)) LEFT();
            if (input.GetKeyDown(Key.Left)) RIGHT();
            if (input.GetKeyDown(Key.Up)) UP();
            if (input.GetKeyDown(Key.Down)) DOWN();
        }
        if (input.GetKeyUp(Key.Right) || input.GetKeyUp(Key.Left) || input.GetKeyUp(Key.Up) || input.GetKeyUp(Key.Down))
            PAD_RELEASE();
        if (!isPause && input.GetKeyDown(Key.Space)) ROTATE_PRESS();
        if (!isPause && Rules.HoldKey && input.GetKeyDown(Key.Z)) hold();
        // The development keys are digits and letters: typed into a field they are text, not keys.
        if (!DevMode.Enabled || input.FocusedField is { IsLive: true }) return;
        if (input.GetKeyDown(Key.One)) makeMoveBlock();
        ModeKeys(input);
    }

    /// <summary>Override point: the mode's own development keys (0: rising row or attack, A: round clear); developer mode only.</summary>
    protected virtual void ModeKeys(InputState input) { }

    // ---- hold ----------------------------------------------------------------------------

    /// <summary>Puts the falling piece aside, or swaps it with the held one; once per piece.</summary>
    public void hold()
    {
        AudioManager.PlaySound("snd_rot", 0.5f);
        if (holdBtn == null || holdBlock == null) return;
        // Only while a piece is in play (Z ignores the control's state): during a lock the piece
        // is parked and the spawn would drop the swapped-in piece; before the first spawn of a
        // game there is no piece to hold; after the end it would appear under the panels.
        if (!PieceInPlay) return;
        if (isHold)
        {
            var num = holdBlock.blockNum;
            var rot = holdBlock.rotNum;
            holdBlock.makeMoveBlock(moveBlock.blockNum, moveBlock.rotNum);
            moveBlock.makeMoveBlock(num, rot);
            placeAtSpawn();
        }
        else
        {
            holdBlock.Show();
            holdBlock.makeMoveBlock(moveBlock.blockNum, moveBlock.rotNum);
            moveBlock.makeMoveBlock(nextBlock.blockNum, nextBlock.rotNum);
            placeAtSpawn();
            drawNext();
        }
        isHold = true;
        holdDisable();
    }

    public void holdEnable()
    {
        if (holdBtn == null) return;
        holdBtn.Enabled = true;
        setHoldAlpha(1f);
    }

    public void holdDisable()
    {
        if (holdBtn == null) return;
        holdBtn.Enabled = false;
        setHoldAlpha(0.5f);
    }

    /// <summary>Empties the hold slot.</summary>
    public void hideHold()
    {
        if (holdBtn == null || holdBlock == null) return;
        isHold = false;
        holdBlock.Hide();
    }

    /// <summary>Puts the hold piece into preview form and empties the slot (every game or round reset).</summary>
    public void resetHold()
    {
        if (holdBtn == null || holdBlock == null) return;
        holdBlock.setNext();
        hideHold();
    }

    private void setHoldAlpha(float a)
    {
        if (holdBtn == null) return;
        foreach (var c in holdBtn.Children)
        {
            if (c is Sprite s) s.Alpha = a;
        }
    }
}
