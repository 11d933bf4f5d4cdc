/*
 * Holds the flight numbers of one emitted image as plain values, while its position and size live
 * only in the scene object. X, Y, Scale and localPos read or write the transform of GoCoin
 * directly, so GoCoin has to be set before they are used. SetActive alone accepts a missing or
 * destroyed object and then does nothing.
 */
using System.Numerics;
using DiceHost.Engine.Core;

namespace DiceHost.Anim;

/// <summary>One emitted image of a particle reward (<see cref="PropParticleAnimat"/>): its flight, depth and collection state.</summary>
public class AnimatProp
{
    public GameObject? GoCoin { get; set; }
    public float CurFrame { get; set; }
    public float Gravity { get; set; }
    public float Time { get; set; }
    public float FrameInterval { get; set; }
    public float CurSpeedX { get; set; }
    public float CurSpeedY { get; set; }
    public float StartZ { get; set; }
    public float Z { get; set; }
    public float Vz { get; set; }
    public float CollectAx { get; set; }
    public float CollectAy { get; set; }
    public float Az { get; set; }
    public float XEaseRate { get; set; }
    public float YEaseRate { get; set; }
    public float ZEaseRate { get; set; }
    public float CoinMaxWidth { get; set; }
    public float CoinMaxHeight { get; set; }
    public float LeftBound { get; set; }
    public float RightBound { get; set; }
    public float BottomBound { get; set; }
    public bool isDoTween { get; set; }
    public float endScale { get; set; }
    public bool IsComplete { get; set; }

    private Transform T => GoCoin!.transform;

    public float X
    {
        get => T.localPosition.X;
        // The whole vector is read and written back with one part replaced, so moving along one
        // axis keeps the other two.
        set { Vector3 p = T.localPosition; T.localPosition = new Vector3(value, p.Y, p.Z); }
    }

    public float Y
    {
        get => T.localPosition.Y;
        set { Vector3 p = T.localPosition; T.localPosition = new Vector3(p.X, value, p.Z); }
    }

    public float Scale
    {
        // Reading reports the X axis alone, while writing sets all three axes, so an uneven scale
        // set elsewhere is lost at the next write.
        get => T.localScale.X;
        set => T.localScale = new Vector3(value, value, value);
    }

    public Vector3 localPos => T.localPosition;

    public void SetActive(bool value)
    {
        if (GoCoin is not null && !Engine.Core.Object.IsNull(GoCoin)) GoCoin.SetActive(value);
    }
}
