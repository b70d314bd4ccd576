// Prints a browser-based POST grant made by the official generator, for the settings read as JSON from standard input:
// {endpoint, bucket, region, accessKeyId, secretAccessKey, prefix, contentType, maxBytes, expiresSeconds}.
import { S3Client } from "@aws-sdk/client-s3";
import { createPresignedPost } from "@aws-sdk/s3-presigned-post";

let input = "";
for await (const chunk of process.stdin) input += chunk;
const s = JSON.parse(input);
const client = new S3Client({
  endpoint: s.endpoint,
  forcePathStyle: true,
  region: s.region,
  credentials: { accessKeyId: s.accessKeyId, secretAccessKey: s.secretAccessKey },
});
const grant = await createPresignedPost(client, {
  Bucket: s.bucket,
  Key: s.prefix + "${filename}",
  Conditions: [["eq", "$Content-Type", s.contentType], ["content-length-range", 1, s.maxBytes]],
  Expires: s.expiresSeconds,
});
process.stdout.write(JSON.stringify(grant) + "\n");
