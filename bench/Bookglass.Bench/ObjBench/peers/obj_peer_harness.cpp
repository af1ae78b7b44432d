// peer harness for the obj benchmark: times tinyobjloader on a file, or runs a command and reports its
// wall time and peak memory. prints one line of key=value pairs.
#include <tiny_obj_loader.h>

#include <chrono>
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <fstream>
#include <string>
#include <vector>

#include <fcntl.h>
#include <sys/resource.h>
#include <sys/wait.h>
#include <unistd.h>

static long rss_kb() {
    std::ifstream status("/proc/self/status");
    std::string line;
    while (std::getline(status, line)) {
        if (line.rfind("VmRSS:", 0) == 0) {
            return std::atol(line.c_str() + 6);
        }
    }
    return 0;
}

static double now() {
    return std::chrono::duration<double>(std::chrono::steady_clock::now().time_since_epoch()).count();
}

static int time_tinyobj(const char* path, int repeats) {
    std::string file(path);
    std::string base = file.substr(0, file.find_last_of('/') + 1);
    long before = rss_kb();
    double best = 1e30;
    size_t triangles = 0;
    for (int r = 0; r < repeats; r++) {
        tinyobj::attrib_t attrib;
        std::vector<tinyobj::shape_t> shapes;
        std::vector<tinyobj::material_t> materials;
        std::string warn, err;
        double start = now();
        bool ok = tinyobj::LoadObj(&attrib, &shapes, &materials, &warn, &err, path, base.c_str(), true);
        double seconds = now() - start;
        if (!ok) {
            std::printf("ok=0 error=%s\n", err.c_str());
            return 1;
        }
        triangles = 0;
        for (const auto& shape : shapes) {
            triangles += shape.mesh.indices.size() / 3;
        }
        if (seconds < best) {
            best = seconds;
        }
    }
    struct rusage usage;
    getrusage(RUSAGE_SELF, &usage);
    std::printf("ok=1 seconds=%.6f peak_bytes=%ld triangles=%zu\n", best, (usage.ru_maxrss - before) * 1024L, triangles);
    return 0;
}

static int run_command(char** argv) {
    double start = now();
    pid_t child = fork();
    if (child == 0) {
        int quiet = open("/dev/null", 1);
        dup2(quiet, 1);
        execvp(argv[0], argv);
        _exit(127);
    }
    int status = 0;
    struct rusage usage;
    wait4(child, &status, 0, &usage);
    double seconds = now() - start;
    int ok = WIFEXITED(status) && WEXITSTATUS(status) == 0;
    std::printf("ok=%d seconds=%.6f peak_bytes=%ld\n", ok, seconds, usage.ru_maxrss * 1024L);
    return ok ? 0 : 1;
}

int main(int argc, char** argv) {
    if (argc >= 4 && std::strcmp(argv[1], "tinyobj") == 0) {
        return time_tinyobj(argv[2], std::atoi(argv[3]));
    }
    if (argc >= 3 && std::strcmp(argv[1], "run") == 0) {
        return run_command(argv + 2);
    }
    std::fprintf(stderr, "usage: obj_peer_harness tinyobj FILE REPEATS | run COMMAND ARGS...\n");
    return 2;
}
