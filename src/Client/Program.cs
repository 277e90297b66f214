namespace Client;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("client: desktop backend not built yet");
        return 0;
    }
}
