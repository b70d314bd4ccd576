// Runs the S3 stand-in on 127.0.0.1 with a free port and one bucket; prints the address, stops when standard input closes.
// Arguments: the folder for its objects and the bucket name.
import S3rver from "s3rver";

const [directory, bucket] = process.argv.slice(2);
const server = new S3rver({ address: "127.0.0.1", port: 0, directory, silent: true, configureBuckets: [{ name: bucket }] });
const { address, port } = await server.run();
process.stdout.write(`http://${address}:${port}\n`);
process.stdin.resume();
process.stdin.on("end", async () => {
  await server.close();
  process.exit(0);
});
