using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Lumorin.Cluster;

/// <summary>
/// Debian's nginx as the load balancer, in the foreground ("daemon off;") under TetheredProcess,
/// with its configuration, logs and temporary files in a folder of its own.
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly TetheredProcess _process;

    public int Port { get; } = FreePort.Next();

    public string Url => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public Nginx(string folder, IEnumerable<int> upstreams)
    {
        Directory.CreateDirectory(folder);
        string conf = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(conf, Config(folder, upstreams));
        var psi = new ProcessStartInfo("/usr/sbin/nginx") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-p", folder, "-c", conf, "-e", "stderr" })
            psi.ArgumentList.Add(a);
        _process = TetheredProcess.Start(psi);
        _process.KeepOutput(_ => { });
    }

    /// <summary>
    /// Submissions carry their own ids, so nginx may pass a POST that met a dead upstream on to the
    /// next one ("non_idempotent"); every other request is retried only when it never reached one.
    /// </summary>
    private string Config(string folder, IEnumerable<int> upstreams)
    {
        var sb = new StringBuilder();
        // As root the workers would drop to a user who cannot write this folder.
        if (Environment.UserName == "root")
            sb.AppendLine("user root;");
        sb.AppendLine("daemon off;");
        sb.AppendLine("worker_processes 2;");
        sb.AppendLine("pid " + Path.Combine(folder, "nginx.pid") + ";");
        sb.AppendLine("error_log stderr warn;");
        sb.AppendLine("events { worker_connections 2048; }");
        sb.AppendLine("http {");
        sb.AppendLine("  access_log off;");
        foreach (string temp in new[] { "client_body", "proxy", "fastcgi", "uwsgi", "scgi" })
            sb.AppendLine("  " + temp + "_temp_path " + Path.Combine(folder, temp) + ";");
        sb.AppendLine("  client_max_body_size 16m;");
        sb.AppendLine("  upstream lumorin {");
        foreach (int port in upstreams)
            sb.AppendLine("    server 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + " max_fails=1 fail_timeout=2s;");
        sb.AppendLine("    keepalive 64;");
        sb.AppendLine("  }");
        sb.AppendLine("  server {");
        sb.AppendLine("    listen 127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + ";");
        string common = "proxy_pass http://lumorin; proxy_http_version 1.1; proxy_set_header Connection \"\"; " +
            "proxy_set_header Host $host; proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for; " +
            "proxy_connect_timeout 1s; proxy_read_timeout 20s; proxy_next_upstream_tries 3;";
        sb.AppendLine("    location / { " + common + " proxy_next_upstream error timeout; }");
        sb.AppendLine("    location = /submit { " + common + " proxy_next_upstream error timeout non_idempotent; }");
        sb.AppendLine("  }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    public async Task WaitReadyAsync(HttpClient http)
    {
        for (int i = 0; i < 100; i++)
        {
            if (_process.Process.HasExited)
                throw new InvalidOperationException("nginx ended at start with code " + _process.Process.ExitCode);
            try
            {
                using HttpResponseMessage r = await http.GetAsync(Url + "/health");
                return;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }
        throw new TimeoutException("nginx did not answer within 10 s");
    }

    public void Dispose() => _process.Dispose();
}
