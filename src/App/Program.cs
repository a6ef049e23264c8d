namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("client shell: start-up not wired yet");
        return 0;
    }
}
