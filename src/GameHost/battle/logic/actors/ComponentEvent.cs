public struct ComponentEvent
{
    public int eventId;
    public int arg1;
    public int arg2;
    public int arg3;
    public int arg4;
    public int arg5;
    public int arg6;
}
