# The machine's state beside a benchmark's figures (sourced by the benchmark scripts):
#   start=$(machine_sample)  ...  machine_line "$start"
# prints the run's start and end (UTC), the load average at both, and the share of processor time stolen by
# the hypervisor over the run (the "steal" column of /proc/stat, against all columns).
machine_sample() { echo "$(date -u +%Y-%m-%dT%H:%M:%SZ) $(cut -d' ' -f1-3 /proc/loadavg) $(head -1 /proc/stat | cut -d' ' -f2-)"; }
machine_line() {
  local now
  now=$(machine_sample)
  awk -v a="$1" -v b="$now" 'BEGIN {
    n = split(a, x, " +"); split(b, y, " +")
    total = 0; for (i = 5; i <= 12; i++) total += y[i] - x[i]
    steal = total > 0 ? 100 * (y[12] - x[12]) / total : 0
    printf "machine: run %s to %s, load average %s %s %s at its start and %s %s %s at its end, CPU steal %.1f %% over the run\n", x[1], y[1], x[2], x[3], x[4], y[2], y[3], y[4], steal
  }'
}
